namespace Haulder.Game.Shared;

/// <summary>Anything that shows a text (a screen label); lets game logic write texts without the screen toolkit.</summary>
public interface ITextLabel
{
    string Text { get; set; }
}
