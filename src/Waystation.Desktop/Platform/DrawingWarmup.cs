using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Waystation.Desktop.Platform;

/// <summary>
/// The window's first frame would compile a few hundred methods on its own thread: code compiled ahead cannot
/// hold what touches the window library's types, nor the framework's collections over the drawing code's own
/// structs. A worker compiles them while the window opens (the drawing code's methods, and those of the
/// collections its fields hold), so that the first frame finds them ready. Only a head start: whatever it has
/// not reached yet is compiled where it is first called, as it would have been.
/// </summary>
internal static class DrawingWarmup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starts compiling, on a worker, the code of the types in <paramref name="namespaceOf"/>'s namespace, of
    /// <paramref name="more"/>, and of the collections their fields hold.
    /// </summary>
    public static void Start(Type namespaceOf, params Type[] more) =>
        new Thread(() =>
        {
            try
            {
                Prepare(namespaceOf, more);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A hint that fails costs the head start, never the game.
            }
        }) { IsBackground = true, Name = "drawing warm-up" }.Start();

    // Trimming may take away types and members this looks for; what it takes away is never called, so has nothing to compile.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only a head start for code that is called anyway.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only a head start for code that is called anyway.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only a head start for code that is called anyway.")]
    private static void Prepare(Type namespaceOf, Type[] more)
    {
        var seen = new HashSet<Type>();
        var types = new List<Type>();
        foreach (var t in namespaceOf.Assembly.GetTypes().Where(t => t.Namespace == namespaceOf.Namespace).Concat(more))
            if (!t.ContainsGenericParameters && seen.Add(t)) types.Add(t);
        // The drawing types first: their own code is what the first frame runs from its start.
        int own = types.Count;
        for (int i = 0; i < own; i++)
        {
            foreach (var f in types[i].GetFields(Declared))
                if (f.FieldType.IsConstructedGenericType && !f.FieldType.ContainsGenericParameters && seen.Add(f.FieldType)) types.Add(f.FieldType);
        }
        foreach (var t in types) PrepareAll(t);
    }

    // Of a collection, what drawing a frame uses: filling, reading, looking up and emptying it. Its other members
    // (a few dozen each) would cost the worker more than they could spare the first frame.
    private static readonly HashSet<string> CollectionMembers =
    [
        "Add", "AddWithResize", "Grow", "GetNewCapacity", "set_Capacity", "EnsureCapacity", "get_Count", "get_Item", "set_Item", "Clear",
        "TryGetValue", "FindValue", "TryInsert", "Initialize", "GetBucket", "ContainsKey", "Contains", "FindItemIndex", "AddIfNotPresent",
        "Remove", "GetEnumerator", "MoveNext", "get_Current", "Push", "Pop", "Peek", "TryPop", "Sort", "ToArray", "Insert",
    ];

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only a head start for code that is called anyway.")]
    private static void PrepareAll(Type type)
    {
        var instantiation = type.IsConstructedGenericType ? Array.ConvertAll(type.GetGenericArguments(), a => a.TypeHandle) : null;
        bool collection = type.IsConstructedGenericType && type.Assembly != typeof(DrawingWarmup).Assembly;
        foreach (var method in type.GetMethods(Declared))
            if (!collection || CollectionMembers.Contains(method.Name)) Prepare(method, instantiation);
        foreach (var ctor in type.GetConstructors(Declared)) Prepare(ctor, instantiation);
    }

    private static void Prepare(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        // Methods of their own type parameters would need a guess at them; calls into native code have no body.
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 || method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException or NotSupportedException or InvalidOperationException)
        {
            // A method the runtime will not compile ahead of its call is left to its call.
        }
    }
}
