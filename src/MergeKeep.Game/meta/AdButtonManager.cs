using System.Collections;
using System.Globalization;
using System.Numerics;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Text;

namespace MergeKeep.Game.Meta;

/// <summary>
/// The ad button's face: its picture, the label naming the offer, and the strip below it that opens
/// to show the countdown of the power-up period and the cooldown.
/// </summary>
public sealed class AdButtonManager : Component
{
    /// <summary>The strip's height at rest and opened, in the strip's own units.</summary>
    public const float ShrunkHeight = 500f;
    public const float ExpandedHeight = 880f;
    /// <summary>How quickly the strip eases toward its goal, per second of frame time.</summary>
    public const float EaseRate = 10f;

    /// <summary>A button picture: the sprite and its colour.</summary>
    public readonly record struct Picture(string Sprite, Color Color);

    public SceneObject adStatus = null!;
    public SceneObject adTimer = null!;
    /// <summary>The object whose image is the button's picture.</summary>
    public SceneObject face = null!;
    public Picture available;
    public Picture unAvailable;
    public SceneObject holder = null!;
    public SceneObject adTimeTextHolder = null!;

    private Routine? _expand;
    private Routine? _shrink;

    public SceneObject AdStatus => adStatus;
    public SceneObject AdTimer => adTimer;

    /// <summary>The label and countdown as they are shown.</summary>
    public string StatusText => adStatus?.GetComponent<UIText>()?.Text ?? "";
    public string TimerText => adTimer?.GetComponent<UIText>()?.Text ?? "";

    /// <summary>The picture now on the button.</summary>
    public Picture Shown
    {
        get
        {
            var img = face?.GetComponent<UIImage>();
            return img != null ? new Picture(img.Sprite, img.Color) : default;
        }
    }

    public void Available() => SetPicture(available);
    public void UnAvailable() => SetPicture(unAvailable);

    private void SetPicture(Picture p)
    {
        var img = face?.GetComponent<UIImage>();
        if (img == null) return;
        img.Sprite = p.Sprite;
        img.Color = p.Color;
    }

    /// <summary>The label: a plain text element is given the text shaped, one that shapes itself as it is.</summary>
    public void SetStatus(string text) => SetText(adStatus, text);

    /// <summary>Minutes and seconds, the seconds always two digits, the minutes never padded: 1:59, 0:05.</summary>
    public static string FormatTime(int seconds)
    {
        if (seconds < 0) seconds = 0;
        var m = (seconds / 60).ToString(CultureInfo.InvariantCulture);
        var s = seconds % 60;
        return s < 10
            ? m + ":0" + s.ToString(CultureInfo.InvariantCulture)
            : m + ":" + s.ToString(CultureInfo.InvariantCulture);
    }

    public void SetTimer(int seconds) => SetText(adTimer, FormatTime(seconds));

    private static void SetText(SceneObject? o, string text)
    {
        var t = o?.GetComponent<UIText>();
        if (t == null) return;
        t.Text = t.ShapesItself ? text : PersianShaper.Shape(text);
    }

    // ---- the strip ----

    public void ShowTimer()
    {
        StopRoutine(_shrink);
        _shrink = null;
        if (IsLiveAndShown)
        {
            _expand = StartRoutine(Expand());
        }
        else
        {
            SetHeight(ExpandedHeight);
            adTimeTextHolder?.SetActive(true);
        }
    }

    public void HideTimer()
    {
        StopRoutine(_expand);
        _expand = null;
        if (IsLiveAndShown)
        {
            _shrink = StartRoutine(Shrink());
        }
        else
        {
            // Hidden with its screen (a battle): put the face straight into its resting state.
            SetText(adTimer, "");
            adTimeTextHolder?.SetActive(false);
            SetHeight(ShrunkHeight);
        }
    }

    private bool IsLiveAndShown => !IsRemoved && GameObject.ActiveInHierarchy;

    public IEnumerator Expand()
    {
        yield return Ease(ExpandedHeight);
        adTimeTextHolder?.SetActive(true);
        yield return Wait.NextFrame;
    }

    public IEnumerator Shrink()
    {
        SetText(adTimer, "");
        adTimeTextHolder?.SetActive(false);
        yield return Ease(ShrunkHeight);
        yield return Wait.NextFrame;
    }

    /// <summary>Moves the strip's height a fraction of the way each frame until it is within a unit.</summary>
    private IEnumerator Ease(float height)
    {
        var rect = holder?.GetComponent<UIRect>();
        if (rect == null) yield break;
        var goal = new Vector2(rect.SizeDelta.X, height);
        while (Vector2.Distance(rect.SizeDelta, goal) > 1f)
        {
            var size = rect.SizeDelta;
            rect.SizeDelta = size + (goal - size) * MathF.Min(1f, Runtime.DeltaTime * EaseRate);
            yield return Wait.EndOfFrame;
        }
    }

    private void SetHeight(float height)
    {
        var rect = holder?.GetComponent<UIRect>();
        if (rect != null) rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }

    /// <summary>The strip's height now.</summary>
    public float StripHeight => holder?.GetComponent<UIRect>()?.SizeDelta.Y ?? 0f;
}
