using System.Numerics;
using MergeKeep.Game.UI;

namespace MergeKeep.Game.Units;

// Taking blows and dying; a shield vanishes instead of falling.
public partial class UnitBase
{
    // ---- combat ----

    /// <summary>Takes a blow; at no health left the unit dies and its tile is free.</summary>
    public virtual void Hit(float damage)
    {
        _health -= damage;
        var blood = Constants?.enemyBloodParticle;
        if (blood != null)
        {
            var p = GameObject.Position;
            var fx = Instantiate(blood, new Vector3(p.X + 0.3f, p.Y + 0.7f, p.Z));
            // Turned about the vertical axis: the spray faces back the way the blow came.
            var s = fx.LocalScale;
            fx.LocalScale = new Vector3(s.X * MathF.Cos(140f * MathF.PI / 180f), s.Y, s.Z);
        }
        if (_health > 0f) return;
        _dead = true;
        state = Status.Dead;
        if (!IsShieldType) SFXManager.Instance?.UnitDie();
        Die();
        _tile?.Free();
    }

    public void Die()
    {
        if (IsShieldType) ShieldDie();
        else SetDeadFlag();
    }

    /// <summary>A shield does not fall: it vanishes, leaving its shards once.</summary>
    public void ShieldDie()
    {
        if (_sprite != null)
        {
            _sprite.Color = _sprite.Color.WithAlpha(0f);
            // The level number is painted on the sprite itself.
            _sprite.Badge = 0;
        }
        for (var i = GameObject.ChildCount - 1; i >= 0; i--)
        {
            var child = GameObject.GetChild(i);
            if (child.Name != "LvlText(Clone)") continue;
            child.SetActive(false);
            break;
        }
        var effect = Constants?.shieldDieParticle;
        if (!_dieParticleSpawned && effect != null) Instantiate(effect, GameObject.Position);
        _dieParticleSpawned = true;
    }
}
