// The Haulder namespaces this project's files use, one list for the whole project.
// Written by the style tool from the code itself: rerun it after moving code rather than editing by hand.
global using Haulder.Desktop.Rendering;
global using Haulder.Engine.Audio;
global using Haulder.Engine.Core;
global using Haulder.Engine.Diagnostics;
global using Haulder.Engine.Hosting;
global using Haulder.Engine.Input;
global using Haulder.Engine.Platform;
global using Haulder.Engine.Rendering;
global using Haulder.Engine.Storage;
global using Haulder.Engine.UI;
global using Haulder.Game;
global using Haulder.Game.Replay;
global using Haulder.Game.Services.Audio;
