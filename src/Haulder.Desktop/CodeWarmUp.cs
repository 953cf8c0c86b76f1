using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Haulder.Desktop;

/// <summary>
/// Has a low-priority worker compile the game's, the engine's and the physics library's methods
/// once the window shows its first frame (about a second of one core), so the first explosion,
/// pick-up or throw of a run does not wait for the JIT. The start-up profile does this for what a previous session
/// compiled; this covers the first session after an install and what the last one never reached.
/// Only code is made ready: no method runs. A method that reads or writes a static field of a type
/// with a static constructor is left to its first call, because compiling it may run that
/// constructor, which must happen on the main thread in the game's own order.
/// </summary>
internal static class CodeWarmUp
{
    // The assemblies whose code a run reaches mid-chase, by name.
    private static readonly string[] Assemblies = { "Haulder.Game", "Haulder.Engine", "Jitter2" };

    // Of the game, what a chase reaches after its start: not the screens, the shop, the profile,
    // or the maps and UI built with the scene (the start-up profile has those). What is compiled
    // here is recorded in that profile too, and the next start's worker compiles all of it again.
    private static readonly string[] ChaseNamespaces =
    {
        "Haulder.Game.Weapons", "Haulder.Game.PowerUps", "Haulder.Game.Pursuers", "Haulder.Game.Vehicles",
        "Haulder.Game.Pool", "Haulder.Game.WorldItems", "Haulder.Game.Shared", "Haulder.Game.Run",
        "Haulder.Game.Content.Weapons", "Haulder.Game.Content.Cars", "Haulder.Game.Content.Police",
        "Haulder.Game.Content.Partner", "Haulder.Game.Content.Props", "Haulder.Game.Content.PowerUps",
    };

    private static readonly string[] NotInChase = { "Haulder.Game.WorldItems.Maps", "Haulder.Game.Run.UI", "Haulder.Game.Vehicles.Cameras" };

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    // ldsfld, ldsflda and stsfld: their operand is a field token.
    private const byte LoadStatic = 0x7E, LoadStaticAddress = 0x7F, StoreStatic = 0x80;

    public static void Start()
    {
        var worker = new Thread(Run, 1 << 20) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Code warm-up" };
        worker.Start();
    }

    private static void Run()
    {
        var clock = Stopwatch.StartNew();
        int prepared = 0, left = 0;
        try
        {
            foreach (var assembly in Load())
                foreach (var type in Types(assembly))
                    foreach (var method in Methods(type))
                    {
                        if (!Preparable(method)) { left++; continue; }
                        try
                        {
                            RuntimeHelpers.PrepareMethod(method.MethodHandle);
                            prepared++;
                        }
                        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or NotSupportedException or InvalidProgramException) { left++; }
                    }
        }
        catch (Exception e)
        {
            Log.Warn($"Compiling the game's code ahead stopped ({e.Message}); the rest compiles at first use.");
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Code made ready ahead: {prepared} methods in {clock.Elapsed.TotalSeconds:0.00} s ({left} left to their first call)."));
    }

    private static IEnumerable<Assembly> Load()
    {
        foreach (var name in Assemblies)
        {
            Assembly? assembly = null;
            try { assembly = Assembly.Load(name); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            if (assembly != null) yield return assembly;
        }
    }

    private static Type[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    private static IEnumerable<MethodBase> Methods(Type type)
    {
        // Open generic code is compiled per instantiation, which only the game's own use says.
        if (type.ContainsGenericParameters || type.IsInterface || !InChase(type)) return Array.Empty<MethodBase>();
        return type.GetMethods(Declared).Cast<MethodBase>()
            .Concat(type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));
    }

    private static bool InChase(Type type)
    {
        if (type.Assembly.GetName().Name != "Haulder.Game") return true;
        string ns = type.Namespace ?? "";
        return ChaseNamespaces.Any(n => Within(ns, n)) && !NotInChase.Any(n => Within(ns, n));
    }

    private static bool Within(string ns, string outer) =>
        ns.StartsWith(outer, StringComparison.Ordinal) && (ns.Length == outer.Length || ns[outer.Length] == '.');

    private static bool Preparable(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        var impl = method.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall | MethodImplAttributes.AggressiveOptimization)) != 0) return false;
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or BadImageFormatException or TypeLoadException) { return false; }
        return il != null && !TouchesInitializedStatics(method, il);
    }

    /// <summary>
    /// Whether the body may read or write a static field of a type with a static constructor. It
    /// looks at every byte that could be such an instruction, so a byte that only looks like one
    /// leaves the method to its first call too; a field it cannot resolve counts as such a field.
    /// </summary>
    internal static bool TouchesInitializedStatics(MethodBase method, byte[] il)
    {
        var module = method.Module;
        var typeArguments = method.DeclaringType?.GetGenericArguments();
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i + 4 < il.Length; i++)
        {
            byte op = il[i];
            if (op != LoadStatic && op != LoadStaticAddress && op != StoreStatic) continue;
            int token = BitConverter.ToInt32(il, i + 1);
            int table = (int)((uint)token >> 24);
            // A field's own table (FieldDef) or a reference into another assembly (MemberRef).
            if (table != 0x04 && table != 0x0A) continue;
            MemberInfo? member;
            try { member = module.ResolveMember(token, typeArguments, methodArguments); }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException) { return true; }
            if (member is not FieldInfo field) continue;
            var owner = field.DeclaringType;
            if (field.IsStatic && (owner == null || owner.TypeInitializer != null || owner.IsGenericType)) return true;
        }
        return false;
    }
}
