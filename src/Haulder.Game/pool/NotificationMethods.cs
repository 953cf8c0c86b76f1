namespace Haulder.Game.Pool;

/// <summary>How the recycler tells a copy's components that it was handed out or put back.</summary>
public enum NotificationMethods
{
    /// <summary>By-name messages "OnReused" / "OnRecycled" to the components of the copy itself.</summary>
    SendMessage = 0,

    /// <summary><see cref="IRecyclable"/> calls on the copy and its descendants, in hierarchy order.</summary>
    CallInterfaceMethod = 1,
}
