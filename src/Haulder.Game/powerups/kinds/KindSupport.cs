namespace Haulder.Game.PowerUps.Kinds;

/// <summary>What the kinds that own objects on the car do alike.</summary>
internal static class KindSupport
{
    /// <summary>Returns a copy this kind owns to the recycler, first taking it off the car.</summary>
    public static void Return(GameObject? owned)
    {
        if (!owned.Alive()) return;
        owned!.Transform.SetParent(null, true);
        owned.Recycle();
    }
}
