namespace Haulder.Game.Customization;

/// <summary>What a mounted power-up may ask of the car's skin: the texture its paint is drawn from.</summary>
public interface ISkinManager
{
    Texture2D? CurrentColorsTexture { get; }
}
