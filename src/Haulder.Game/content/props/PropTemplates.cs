// Placeholder templates of the location props the power-ups also use; the props work replaces
// each build with the real model, collider and sounds.
using Haulder.Engine;
using Haulder.Game.WorldItems.Props;

namespace Haulder.Game.Content.Props;

public static class PropTemplates
{
    public static readonly ObjectTemplate Barrel = Templates.Register("Prop.Barrel", go =>
    {
        go.Tag = "Barrel";
        go.AddComponent(new Barrel());
    });
}
