/*
 * Turns a mission's count into a bar and text, and passes a claim on for payment. MissionManager
 * pushes state in through SetValue and, as progress advances, keeps the returned bool as the
 * mission's Done flag. Claim goes the other way: it tests the count kept from the last SetValue,
 * then has the manager pay and save.
 */
using System.Globalization;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Text;

namespace MergeKeep.Game.Meta;

/// <summary>One mission's card in the missions panel: its bar, the count or claim text, and the claim.</summary>
public sealed class MissionPanelCardManager : Component
{
    public const string ClaimText = "دریافت";
    public const string ClaimedText = "دریافت شد";
    public const float ClaimedFontSize = 250;
    public static readonly Color ClaimedFill = new(0.2f, 0.2f, 0.2f, 1f);

    public SceneObject slider = null!;
    public SceneObject fill = null!;
    public SceneObject sliderText = null!;
    public int totalCount = 1;
    public MissionManager.MissionType missionType;

    private int _value;
    private bool _claimed;

    public SceneObject Slider => slider;

    /// <summary>Shows a count or the claimed state; true when the mission is complete or claimed.</summary>
    public bool SetValue(int value, bool claimed)
    {
        // A claimed mission returns before _value is stored, so the count plays no part in how it
        // looks.
        if (claimed)
        {
            _claimed = true;
            SetBar(1f);
            ShowClaimed();
            return true;
        }
        _value = value;
        if (value < totalCount)
        {
            // With a totalCount of 10, a value of 3 fills 0.3 of the bar and reads "3/10"; 10
            // skips this branch and shows the claim text.
            SetBar(totalCount > 0 ? (float)value / totalCount : 1f);
            SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, totalCount), false);
            return false;
        }
        SetBar(1f);
        SetText(ClaimText, true);
        return true;
    }

    /// <summary>The card's claim button: pays once, and only a completed mission.</summary>
    public void Claim()
    {
        // MissionManager.Claim pays without checking, so this test is what stops an early or
        // second payment.
        if (_value < totalCount || _claimed) return;
        ShowClaimed();
        MissionManager.Instance?.Claim(missionType);
        _claimed = true;
    }

    public bool IsClaimed => _claimed;
    public int ShownValue => _value;

    private void ShowClaimed()
    {
        var image = fill?.GetComponent<UIImage>();
        if (image != null) image.Color = ClaimedFill;
        SetText(ClaimedText, true);
        var text = sliderText?.GetComponent<UIText>();
        if (text != null) text.FontSize = ClaimedFontSize;
    }

    private void SetBar(float v)
    {
        var s = slider?.GetComponent<UISlider>();
        s?.SetValueWithoutNotify(v);
        var image = fill?.GetComponent<UIImage>();
        if (image != null) image.FillAmount = Math.Clamp(v, 0f, 1f);
    }

    private void SetText(string text, bool shape)
    {
        var t = sliderText?.GetComponent<UIText>();
        if (t == null) return;
        // Shaping is done here only for elements that don't shape their own text; counts pass
        // false and are written unchanged.
        t.Text = shape && !t.ShapesItself ? PersianShaper.Shape(text) : text;
    }
}
