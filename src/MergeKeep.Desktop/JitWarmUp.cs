using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace MergeKeep.Desktop;

/// <summary>
/// While the window opens (most of that time the main thread only waits for the display), threads
/// of their own get ready the code the main thread runs next, so the steps after the window and
/// the first frame do not stop for it method by method: first what comes straight after the
/// window (the fonts' textures, the services, the ads), then the drawing code (the renderer, the
/// painters, the text code), their types loaded and their ahead-of-time code bound (or compiled,
/// in a build without it), and the collections they keep, which no library compiled ahead of
/// time can hold for another assembly's types. Measured on a software-rendered display: ~10 ms
/// sooner to the first frame than without it, with everything compiled ahead of time. The code
/// goes on to be optimised by use as any other.
/// </summary>
internal static class JitWarmUp
{
    public static void Start()
    {
        // Three threads: what comes straight after the window, then the collections; and the
        // drawing code in two halves. Each is done long before the window is open.
        // The first thread starts the other two; the start-up thread starts the first.
        Begin(static () =>
        {
            var half = Drawing.Length / 2;
            Begin(() => Prepare(Drawing[..half]));
            Begin(() => Prepare(Drawing[half..]));
            Prepare(AfterTheWindow);
            Prepare(Scene);
            foreach (var c in Collections(AfterTheWindow.Concat(Drawing).Concat(Kept))) PrepareCollection(c);
        });
    }

    private static void Begin(ThreadStart work) =>
        new Thread(work) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal }.Start();

    // Only the window's own types, and collections of what the window has loaded already, so the
    // warm-up loads no assembly the window would not (the server's, say, for an offline game).
    private static readonly Type[] AfterTheWindow =
    [
        typeof(GameWindow), typeof(FontLoading), typeof(PreparedFace), typeof(FontChoice), typeof(WindowPlacement), typeof(WindowSettings),
        typeof(DeploymentValues), typeof(StoreSheet), typeof(SimulatedStore), typeof(PixelReader), typeof(AdVideo), typeof(SimulatedAdNetwork),
        typeof(SimulatedAdMediation), typeof(RaylibAudioOutput), typeof(DesktopApplication),
    ];

    private static readonly Type[] Drawing =
    [
        typeof(SceneRenderer), typeof(SpriteCache), typeof(Skyline), typeof(Gfx), typeof(UiPainter), typeof(TextRenderer),
        typeof(TextFitter), typeof(FittedText), typeof(TextFit), typeof(TrueTypeFile), typeof(LookCatalogue), typeof(WorldLook), typeof(UiLook),
        typeof(EffectLook), typeof(ImageArgs), typeof(SpriteArgs), typeof(AtlasStrips), typeof(FigureRig), typeof(FieldPainter),
        typeof(PickupPainter), typeof(EffectPainter), typeof(TutorialPainter), typeof(WorldPainter), typeof(Pose),
    ];

    // What builds the game host and runs the first frame's scene: the scene runtime, its input,
    // camera and UI rectangles, the shaper the loading screen's text goes through, and the game's
    // start-up objects. The window loads their assemblies for the first frame anyway.
    private static readonly Type[] Scene =
    [
        typeof(MergeKeep.Platform.Runtime.SceneRuntime), typeof(MergeKeep.Platform.Runtime.SceneObject), typeof(MergeKeep.Platform.Runtime.Component),
        typeof(MergeKeep.Platform.Runtime.InputSystem), typeof(MergeKeep.Platform.Runtime.Camera2D), typeof(MergeKeep.Platform.Services.PlatformServices),
        typeof(MergeKeep.Platform.Runtime.Color), typeof(MergeKeep.Platform.Runtime.UIRect), typeof(MergeKeep.Platform.Runtime.UIRectangle),
        typeof(MergeKeep.Platform.Runtime.SceneDefinition), typeof(MergeKeep.Platform.Runtime.ViewportRect), typeof(MergeKeep.Platform.Runtime.Physics2D),
        typeof(MergeKeep.Platform.Text.PersianShaper),
        typeof(MergeKeep.Game.GameHost), typeof(MergeKeep.Game.Data.DataManager), typeof(MergeKeep.Game.Scenes.SceneKit),
    ];

    // The scene runtime's and the game's objects the first frames make and fill.
    private static readonly Type[] Kept =
    [
        typeof(MergeKeep.Platform.Runtime.SceneRuntime), typeof(MergeKeep.Platform.Runtime.InputSystem), typeof(MergeKeep.Game.Data.DataManager),
    ];

    // What the window's code does with the collections it keeps: made, filled, looked up, walked.
    private static readonly HashSet<string> CollectionMethods =
    [
        ".ctor", "Add", "AddWithResize", "Grow", "set_Capacity", "get_Count", "get_Item", "set_Item", "Clear", "TryGetValue", "FindValue",
        "TryInsert", "Initialize", "GetBucket", "Resize", "Remove", "ContainsKey", "Contains", "GetEnumerator", "MoveNext", "get_Current",
        "Dispose", "Push", "Pop", "TryPop", "Peek", "Enqueue", "Dequeue", "TryDequeue", "ToArray", "AddIfNotPresent", "FindItemIndex",
        "Insert", "RemoveAt", "AsReadOnly",
    ];

    // The warm-up only gets ready what is there: a member the trimmer took out is one nothing
    // calls, so there is nothing to get ready for it, and the game's own assemblies are kept
    // whole in a trimmed build.
    private const string WarmsWhatIsThere = "Warming up is best effort over the members that were kept.";

    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = WarmsWhatIsThere)]
    private static void Prepare(IEnumerable<Type> types)
    {
        foreach (var t in Nested(types))
        {
            foreach (var method in t.GetMethods(All)) Prepare(method);
            foreach (var ctor in t.GetConstructors(All)) Prepare(ctor);
        }
    }

    /// <summary>The types with their nested ones (a renderer's comparers, a painter's parts), generic definitions left out.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = WarmsWhatIsThere)]
    private static IEnumerable<Type> Nested(IEnumerable<Type> types) =>
        types.SelectMany(type => type.GetNestedTypes(All).Prepend(type)).Where(t => !t.ContainsGenericParameters);

    /// <summary>The closed generic collections the types keep in their fields, each once.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = WarmsWhatIsThere)]
    private static List<Type> Collections(IEnumerable<Type> types)
    {
        var found = new List<Type>();
        var seen = new HashSet<Type>();
        foreach (var t in Nested(types))
            foreach (var f in t.GetFields(All))
            {
                var ft = f.FieldType;
                if (ft.IsConstructedGenericType && !ft.ContainsGenericParameters && ft.Namespace == "System.Collections.Generic" && seen.Add(ft)) found.Add(ft);
            }
        return found;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = WarmsWhatIsThere)]
    private static void PrepareCollection(Type collection)
    {
        foreach (var t in collection.GetNestedTypes(All).Select(n => n.IsGenericTypeDefinition ? Close(n, collection) : null).Prepend(collection))
        {
            if (t == null) continue;
            foreach (var m in t.GetMethods(All))
                if (CollectionMethods.Contains(m.Name)) Prepare(m);
            foreach (var c in t.GetConstructors(All)) Prepare(c);
        }
        // A value-type key is compared through its default comparer, made on first use.
        var args = collection.GetGenericArguments();
        if (args.Length > 0 && args[0].IsValueType && collection.Name is "Dictionary`2" or "HashSet`1")
        {
            try
            {
                var comparer = typeof(EqualityComparer<>).MakeGenericType(args[0]).GetProperty("Default")?.GetValue(null);
                if (comparer != null)
                    foreach (var m in comparer.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
                        if (m.Name is "Equals" or "GetHashCode" && !m.ContainsGenericParameters) Prepare(m);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or TargetInvocationException or NotSupportedException)
            {
                // Compared as it would be anyway, compiled when first used.
            }
        }
    }

    /// <summary>A collection's nested generic type (its enumerator) closed over the collection's own arguments.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = WarmsWhatIsThere)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = WarmsWhatIsThere)]
    private static Type? Close(Type nested, Type collection)
    {
        try
        {
            var args = collection.GetGenericArguments();
            return nested.GetGenericArguments().Length == args.Length ? nested.MakeGenericType(args) : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0 || m.IsStatic && m.IsConstructor) return;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try
        {
            var owner = m.DeclaringType;
            if (owner is { IsConstructedGenericType: true })
                RuntimeHelpers.PrepareMethod(m.MethodHandle, owner.GetGenericArguments().Select(a => a.TypeHandle).ToArray());
            else
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException or NotSupportedException)
        {
            // A method that cannot be compiled ahead of its first call is simply compiled then.
        }
    }
}
