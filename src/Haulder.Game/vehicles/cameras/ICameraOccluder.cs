namespace Haulder.Game.Vehicles.Cameras;

/// <summary>Something that can stand between the camera and what it follows, and get out of the way when told.</summary>
public interface ICameraOccluder
{
    /// <summary>Called every frame it hides the camera's target; it steps aside for a short while after the last call.</summary>
    void Occlude();
}
