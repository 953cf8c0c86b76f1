namespace Haulder.Game.Shared;

public static class ArrayUtils
{
    /// <summary>
    /// The element at <paramref name="index"/>, making the array (length index + 1) or lengthening
    /// it to index + 1 first, and a new default element where that slot is empty. Slots skipped
    /// over stay empty until they are asked for.
    /// </summary>
    public static T GetArrayElement<T>(ref T?[]? array, int index) where T : class, new()
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (array == null) array = new T?[index + 1];
        else if (array.Length < index + 1) Array.Resize(ref array, index + 1);
        return array[index] ??= new T();
    }
}
