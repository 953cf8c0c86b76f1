using System.Numerics;

namespace Haulder.Game.Content;

/// <summary>
/// The look the game's screens share, made in code: rounded pictures for panels and controls
/// (nine-sliced, so one small texture fits any size), the palette, the state colours of
/// controls, and the click sound.
/// </summary>
public static class ScreenArt
{
    public static readonly Color Panel = UIFactory.PanelColor;
    public static readonly Color Accent = UIFactory.AccentColor; // #F2C53D
    public static readonly Color Text = UIFactory.TextColor;
    public static readonly Color Control = new(0.22f, 0.24f, 0.3f);
    public static readonly Color ControlHover = new(0.31f, 0.34f, 0.42f);
    public static readonly Color ControlSelected = new(0.47f, 0.38f, 0.12f);
    public static readonly Color ControlPressed = new(0.76f, 0.6f, 0.17f);
    public static readonly Color ControlDisabled = new(0.2f, 0.21f, 0.24f, 0.55f);
    public static readonly Color Well = new(0f, 0f, 0f, 0.3f);

    private static readonly Dictionary<int, Sprite> Rounded = new();
    private static AudioClip? _click;

    /// <summary>A white rounded rectangle whose corners keep a radius of <paramref name="radius"/> canvas units at any size.</summary>
    public static Sprite RoundedSprite(int radius)
    {
        radius = Math.Clamp(radius, 1, 64);
        lock (Rounded)
        {
            if (Rounded.TryGetValue(radius, out var cached)) return cached;
            int size = radius * 2 + 2;
            var tex = new Texture2D(size, size, $"Rounded {radius}") { Filter = TextureFilter.Bilinear };
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Distance from the nearest corner's centre; inside the straight parts it is zero.
                    float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                    float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                    tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255)));
                }
            tex.Apply();
            var sprite = new Sprite(tex, border: new Vector4(radius, radius, radius, radius), name: tex.Name);
            Rounded[radius] = sprite;
            return sprite;
        }
    }

    /// <summary>Gives an image the rounded picture, sliced, in a colour.</summary>
    public static Image Round(Image image, int radius, Color color)
    {
        image.Sprite = RoundedSprite(radius);
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    /// <summary>State colours on a white target: dark slate, lighter under the pointer, amber when selected by keys or pad.</summary>
    public static ColorBlock ControlColors => new(Control, ControlHover, ControlPressed, ControlSelected, ControlDisabled, 1f, 0.08f);

    /// <summary>Rounds a control's picture and lets its state colours show on it.</summary>
    public static T Style<T>(T control, int radius = 12) where T : Selectable
    {
        if (control.TargetGraphic is Image image) Round(image, radius, Color.White);
        control.Colors = ControlColors;
        return control;
    }

    /// <summary>A short bright tick with a falling pitch, the sound of a button.</summary>
    public static AudioClip Click
    {
        get
        {
            if (_click != null) return _click;
            var tone = AudioSynth.Envelope(AudioSynth.Sweep(1500f, 650f, 0.07f, Waveform.Triangle, 0.55f), 0.002f, 0.025f, 0.35f, 0.04f);
            var tick = AudioSynth.Envelope(AudioSynth.Noise(0.012f, 0.35f, seed: 7), 0.0005f, 0.004f, 0.3f, 0.007f);
            _click = AudioSynth.ToClip("UI Click", AudioSynth.Mix(tone, tick));
            return _click;
        }
    }
}
