// The Haulder namespaces this project's files use, one list for the whole project.
// Written by the style tool from the code itself: rerun it after moving code rather than editing by hand.
global using Haulder.Engine.Core;
global using Haulder.Engine.Diagnostics;
global using Haulder.Engine.Input;
global using Haulder.Engine.Physics;
global using Haulder.Engine.Platform;
global using Haulder.Engine.Rendering;
global using Haulder.Engine.Storage;
