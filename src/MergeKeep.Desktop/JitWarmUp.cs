using System.Reflection;
using System.Runtime.CompilerServices;

namespace MergeKeep.Desktop;

/// <summary>
/// While the window opens (most of that time the main thread only waits for the display), a
/// thread of its own compiles the window's drawing code, so the first frame does not stop to
/// compile the renderer, the painters and the text code method by method. The code is compiled as a first call
/// would compile it and goes on to be optimised by use as any other.
/// </summary>
internal static class JitWarmUp
{
    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    // The drawing code: what every frame runs, from the first one on. Only these, so the warm-up
    // loads no assembly the window has not loaded yet (the server's, say, for an offline game).
    private static readonly Type[] Drawing =
    [
        typeof(SceneRenderer), typeof(SpriteCache), typeof(Skyline), typeof(Gfx), typeof(UiPainter), typeof(TextRenderer),
        typeof(TextFitter), typeof(FittedText), typeof(LookCatalogue), typeof(AtlasStrips), typeof(FigureRig), typeof(FieldPainter),
        typeof(PickupPainter), typeof(EffectPainter), typeof(TutorialPainter), typeof(WorldPainter), typeof(Pose),
    ];

    private static void Run()
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in Drawing)
        {
            // Nested types (the renderer's comparers, a painter's parts) with their outer one.
            foreach (var t in type.GetNestedTypes(all).Prepend(type))
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var method in t.GetMethods(all)) Prepare(method);
                foreach (var ctor in t.GetConstructors(all)) Prepare(ctor);
            }
        }
    }

    private static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0 || m.IsStatic && m.IsConstructor) return;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException or NotSupportedException)
        {
            // A method that cannot be compiled ahead of its first call is simply compiled then.
        }
    }
}
