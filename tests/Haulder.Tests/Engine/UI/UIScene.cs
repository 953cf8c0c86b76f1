using System.Numerics;

namespace Haulder.Tests.Engine.UI;

/// <summary>A world with one canvas (1920×1080 reference, match 0.5) on a screen of a given size, and scripted input.</summary>
internal sealed class UIScene : IDisposable
{
    public readonly World World = new();
    public readonly ScriptedInput Input;
    public readonly GameObject Canvas;

    public UIScene(int width = 1920, int height = 1080)
    {
        UIScreen.Reset();
        UIScreen.SetSize(width, height);
        Input = new ScriptedInput(World);
        Canvas = UIFactory.Canvas("Canvas", world: World);
    }

    public EventSystem Events => UISystem.For(World).EventSystem;

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Step(1f / 60f);
    }

    public static Vector2 Center(GameObject go) => go.Rect().ScreenRect.Center;

    /// <summary>Clicks the middle of an element with the mouse and runs the frames it takes.</summary>
    public void Click(GameObject go) => ClickAt(Center(go));

    public void ClickAt(Vector2 p)
    {
        Input.Click(p);
        Frame(3);
    }

    public GameObject? HitAt(Vector2 p) => UISystem.For(World).Raycast(p);

    public List<UIDrawCommand> Draw()
    {
        var list = new List<UIDrawCommand>();
        UIRenderer.Collect(World, list);
        return list;
    }

    public void Dispose() => UIScreen.Reset();
}
