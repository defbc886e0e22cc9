/*
 * Moves one unit under the player's finger while the game is in edit mode. Drag events carry the
 * unit, outline the nearest tile and light up equal units; the lift then hands it to ChangeTile,
 * to a glide back to its own tile, or to the pit. The two slides are routines that advance once
 * per frame, and _glide holds the one aimed at a tile so that a new touch can stop it. Once
 * _leaving is set, drags and releases are ignored while the pit slide runs to the unit's removal.
 */
using System.Collections;
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Units;

// Dragging with the finger, landing on a tile, gliding back, and the slide into the pit.
public partial class UnitBase
{
    // ---- touch ----

    protected override void OnPointerDrag() => Drag();

    protected override void OnPointerUp() => Release();

    /// <summary>One drag event: follow the finger, outline the tile under it, light up equal units.</summary>
    public void Drag()
    {
        var manager = Manager;
        if (manager == null || manager.gameState != GameStatus.InEditMode) return;
        if (state == Status.Dead || _leaving) return;
        if (Runtime.Input.IsPointerOverUI() || GameManager.PanelActive) return;
        // While any coin is left in the manager's list, units cannot be dragged.
        if (manager.Coins.Count > 0) return;

        // The finger has it now: a glide still under way would drag it off towards its old tile.
        StopGlide();
        _dragging = true;
        GameObject.DrawOrder = DraggedDrawOrder;
        var touch = Runtime.Input.PointerWorld;
        var drop = IsShieldType ? 0f : 0.5f;
        GameObject.Position = new Vector3(touch.X, touch.Y - drop, DragDepth);
        // The tile is looked up from the position just set, so for non-shields it is the one
        // nearest to half a unit below the finger.
        HighlightTile(manager.utils.GetNearestTile(GameObject.Position));

        // This also raises the Choose flag on the dragged unit, since it matches itself; the next
        // two calls must follow to swap that flag for the hanging pose.
        MarkMergePartners(manager, true);
        ChooseMeDone();
        Hanging();
        SetGlowParticlesActive(false);
    }

    private void HighlightTile(TileManager? tile)
    {
        if (_lastHighlightedTile != null)
        {
            // Drag events repeat over the same tile, so an unchanged tile keeps its outline
            // untouched.
            if (_lastHighlightedTile == tile) return;
            UnHighlight(_lastHighlightedTile);
        }
        _lastHighlightedTile = tile;
        if (tile == null) return;
        if (tile.IsPit) tile.GetComponent<Pit>()?.Highlight();
        else tile.Highlight();
    }

    private static void UnHighlight(TileManager tile)
    {
        if (tile.IsPit) tile.GetComponent<Pit>()?.UnHighlight();
        else tile.UnHighlight();
    }

    private void ForgetHighlight()
    {
        if (_lastHighlightedTile == null) return;
        UnHighlight(_lastHighlightedTile);
        _lastHighlightedTile = null;
    }

    /// <summary>The finger lifts: land on the nearest tile, or go into the pit.</summary>
    public void Release()
    {
        var manager = Manager;
        if (manager == null || manager.gameState != GameStatus.InEditMode || GameManager.PanelActive) return;
        if (_leaving) return;

        StopGlide();
        LetHangGo();
        _dragging = false;
        GameObject.DrawOrder = StandingDrawOrder;
        var tile = manager.utils.GetNearestTile(GameObject.Position);
        if (tile == null)
        {
            ForgetHighlight();
            if (_tile != null) GoToTile(_tile);
        }
        else if (!tile.IsPit)
        {
            JumpOnGround();
            // Placed before ChangeTile, which may start a glide back to the old tile; that glide
            // then sets out from here.
            GameObject.Position = StandingOn(tile);
            ForgetHighlight();
            ChangeTile(tile);
        }
        else
        {
            SendToPit();
        }
        SetGlowParticlesActive(true);

        // Runs after the landing: a merge has by now taken both old units out of Players, and the
        // merged one is a level higher, so neither is matched.
        MarkMergePartners(manager, false);
    }

    /// <summary>Lights up, or puts out, every unit of this type and level (this one too).</summary>
    private void MarkMergePartners(GameManager manager, bool on)
    {
        var players = manager.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.type != type || p.level != level) continue;
            if (on)
            {
                p.Glow();
                p.ChooseMe();
            }
            else
            {
                p.RemoveGlow();
                p.ChooseMeDone();
            }
        }
    }

    private void SetGlowParticlesActive(bool active)
    {
        if (glow != null && glow.ChildCount > 0) glow.GetChild(0).SetActive(active);
    }

    // ---- landing ----

    /// <summary>Where a unit stands on a tile: above its centre and in front of it.</summary>
    public Vector3 StandingOn(TileManager tile)
    {
        var p = tile.GameObject.Position;
        return new Vector3(p.X, p.Y + VerticalShift, p.Z - 2f);
    }

    /// <summary>Glides onto a tile.</summary>
    public void GoToTile(TileManager tile)
    {
        StopGlide();
        _glide = StartRoutine(LerpToPos(tile));
    }

    private void StopGlide()
    {
        if (_glide == null) return;
        StopRoutine(_glide);
        _glide = null;
    }

    public IEnumerator LerpToPos(TileManager tile)
    {
        while (true)
        {
            var goal = StandingOn(tile);
            var position = GameObject.Position;
            // Each step covers only a share of what remains, so the gap shrinks without closing by
            // itself; within 0.2 the unit is set exactly on the goal.
            if (Vector3.Distance(position, goal) > 0.2f)
            {
                var speed = Constants?.swapSpeed ?? 20f;
                // At speed 20, a 0.02 s frame covers 0.4 of the remaining way, so a gap of 5
                // becomes 3. Frames of 0.05 s or more are capped at 1, because an uncapped share
                // would overshoot the tile.
                GameObject.Position = Vector3.Lerp(position, goal, MathF.Min(1f, Runtime.DeltaTime * speed));
                yield return Wait.NextFrame;
                continue;
            }
            JumpOnGround();
            GameObject.Position = goal;
            yield break;
        }
    }

    // ---- the pit ----

    /// <summary>Drops the unit into the pit: its tile is free at once, the slide removes it.</summary>
    public void SendToPit()
    {
        var pit = InGameGuiManager.Instance?.pit;
        if (pit == null) return;
        // Set before the slide starts, so a late touch cannot pick the unit up again or land it on
        // a tile.
        _leaving = true;
        StopGlide();
        var p = pit.Position;
        GameObject.Position = new Vector3(p.X, p.Y + 2f, p.Z + 2f);
        if (IsShieldType) GameObject.LocalScale *= 0.6f;
        ForgetHighlight();
        _tile?.Free();
        StartRoutine(ThrowInPit(pit));
    }

    public IEnumerator ThrowInPit(SceneObject pit)
    {
        var shift = IsShieldType ? 0.4f : 0f;
        while (true)
        {
            var p = pit.Position;
            // The slide starts 2 above the pit at the same depth, so it falls 2.5, or 2.1 for a
            // shield, whose goal lies 0.4 higher.
            var goal = new Vector3(p.X, p.Y - 0.5f + shift, p.Z + 2f);
            var position = GameObject.Position;
            if (Vector3.Distance(position, goal) > 0.3f)
            {
                GameObject.Position = Vector3.Lerp(position, goal, MathF.Min(1f, Runtime.DeltaTime * 10f));
                yield return Wait.NextFrame;
                continue;
            }
            var manager = Manager;
            if (manager != null)
            {
                // The unit stays in Players and in the save until the slide ends, although its
                // tile was freed at the start.
                manager.Players.Remove(this);
                manager.SaveUnitRemove(this);
            }
            var effect = Constants?.pitParticle;
            if (!IsShieldType && effect != null)
                Instantiate(effect, new Vector3(p.X, p.Y + 0.5f, p.Z - 3f)).GetComponent<ParticleEffect>()?.Play();
            Destroy(GameObject);
            yield break;
        }
    }
}
