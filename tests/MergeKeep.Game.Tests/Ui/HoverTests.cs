using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Ui;

/// <summary>What the mouse would press: the window lights it and shows the hand pointer over it.</summary>
public class HoverTests
{
    [Fact]
    public void Buttons_cards_and_fields_under_the_mouse_can_be_pressed_and_the_field_and_bare_lists_cannot()
    {
        var g = HomeGame.Start();
        var input = g.Runtime.Input;
        SceneObject? Over(SceneObject o)
        {
            g.MoveTo(GameHost.PointOf(o));
            return input.PressableUnderPointer();
        }

        Assert.Equal("ShopButton", Over(g.Named("ShopButton"))?.Name);
        Assert.Equal("Card1", Over(g.Named("Card1"))?.Name);
        // The open field between the HUD's groups: nothing to press.
        g.MoveTo(new Vector2(4f, -1f));
        Assert.Null(input.PressableUnderPointer());

        // While the button is held it is pressed, not hovered.
        g.Press(g.Named("ShopButton"));
        Assert.Null(input.PressableUnderPointer());
        // Let go on it: a tap, so the shop opens.
        g.Release(g.Named("ShopButton"));
        Assert.True(g.Shows(g.Gui.shopPanel));

        var scroll = g.Gui.shopPanel.FindDeep(Scenes.ShopPanel.ScrollName)!;
        var r = scroll.Rect().CanvasRect;
        // The list's margin beside its cards is the list itself: a drag, never a press.
        g.MoveTo(SceneDriver.CanvasPoint(scroll, new Vector2(r.X + 12, r.Y + r.Height / 2)));
        Assert.Null(input.PressableUnderPointer());
        Assert.Equal(Scenes.ServerFeatures.GiftInputName, Over(g.Gui.shopPanel.FindDeep(Scenes.ServerFeatures.GiftInputName)!)?.Name);

        var start = g.Named("StartButton").GetComponent<UIButton>()!;
        start.Interactable = false;
        Assert.Null(Over(start.GameObject));
    }
}
