using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>The player's unit templates, one list per type in type order, with their stats.</summary>
public static class UnitCatalogue
{
    /// <summary>The tuning of one unit level.</summary>
    public sealed record UnitStats(int Level, float AttackPower, float BaseHealth, float Range);

    public static readonly UnitStats[] Archers =
    {
        new(1, 2f, 10f, 7f),
        new(2, 4f, 18f, 7.5f),
        new(3, 8f, 32f, 8f),
        new(4, 15f, 56f, 8.5f),
        new(5, 28f, 100f, 9f),
        new(6, 52f, 180f, 9.5f),
        new(7, 96f, 320f, 10f),
        new(8, 180f, 580f, 10.5f),
    };

    public static readonly UnitStats[] Shields =
    {
        new(1, 0f, 40f, 0f),
        new(2, 0f, 80f, 0f),
        new(3, 0f, 160f, 0f),
        new(4, 0f, 320f, 0f),
        new(5, 0f, 640f, 0f),
        new(6, 0f, 1280f, 0f),
    };

    public static void Fill(GameConstants constants)
    {
        constants.players = new List<Players>
        {
            new() { unitsType = UnitTypes.Archer, units = Make(UnitTypes.Archer, Archers) },
            new() { unitsType = UnitTypes.Shield, units = Make(UnitTypes.Shield, Shields) },
            new() { unitsType = UnitTypes.Sleepy },
            new() { unitsType = UnitTypes.GroundSpike },
        };
    }

    private static List<SceneObject> Make(UnitTypes type, UnitStats[] stats)
    {
        var list = new List<SceneObject>();
        foreach (var s in stats) list.Add(UnitTemplate(type, s));
        return list;
    }

    public static SceneObject UnitTemplate(UnitTypes type, UnitStats s)
    {
        var name = type.ToString() + s.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var o = Template(name);
        o.Layer = BattleScene.PlayerLayer;
        var look = Look(o, type == UnitTypes.Archer ? "archer" : "shield", new Vector2(1.0f, 1.2f), Color.White);
        look.Badge = s.Level;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f, 1.1f);
        var unit = o.AddComponent<UnitBase>();
        unit.type = type;
        unit.level = s.Level;
        unit.attackPower = s.AttackPower;
        unit.baseHealth = s.BaseHealth;
        unit.VerticalShift = 0.5f;
        unit.indexInGameConstants = s.Level - 1;
        return o;
    }
}
