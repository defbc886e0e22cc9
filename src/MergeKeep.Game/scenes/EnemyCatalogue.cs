using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>The enemy templates of the waves (the first catalogue entry), level 1 first.</summary>
public static class EnemyCatalogue
{
    /// <summary>The tuning of one enemy level; rewards are coin denominations.</summary>
    public sealed record EnemyStats(int Level, EnemyTypes Type, float AttackPower, float BaseHealth, int Reward, float Speed, float AttackRange);

    public static readonly EnemyStats[] Levels =
    {
        new(1, EnemyTypes.SwordsMan, 2f, 8f, 2, 0.9f, 0.9f),
        new(2, EnemyTypes.SwordsMan, 3f, 14f, 5, 0.9f, 0.9f),
        new(3, EnemyTypes.WhippingMan, 5f, 24f, 5, 1.0f, 1.2f),
        new(4, EnemyTypes.SwordsMan, 8f, 40f, 10, 1.0f, 0.9f),
        new(5, EnemyTypes.WhippingMan, 12f, 70f, 10, 1.05f, 1.2f),
        new(6, EnemyTypes.SwordsMan, 18f, 120f, 20, 1.05f, 0.9f),
        new(7, EnemyTypes.WhippingMan, 28f, 200f, 20, 1.1f, 1.2f),
        new(8, EnemyTypes.SwordsMan, 42f, 340f, 50, 1.1f, 0.9f),
        new(9, EnemyTypes.WhippingMan, 64f, 560f, 50, 1.15f, 1.2f),
        new(10, EnemyTypes.SwordsMan, 96f, 940f, 100, 1.15f, 0.9f),
        new(11, EnemyTypes.WhippingMan, 140f, 1560f, 100, 1.2f, 1.2f),
        new(12, EnemyTypes.SwordsMan, 210f, 2600f, 200, 1.2f, 0.9f),
    };

    public static void Fill(GameConstants constants)
    {
        var units = new List<SceneObject>();
        foreach (var s in Levels) units.Add(EnemyTemplate(s));
        constants.enemies = new List<Enemies> { new() { enemiesType = EnemyTypes.SwordsMan, units = units } };
    }

    public static SceneObject EnemyTemplate(EnemyStats s)
    {
        var o = Template("Enemy" + s.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        o.Layer = BattleScene.EnemyLayer;
        var look = Look(o, s.Type == EnemyTypes.SwordsMan ? "swordsman" : "whippingman", new Vector2(1.0f, 1.2f), Color.White);
        look.Badge = s.Level;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 1.0f);
        var enemy = o.AddComponent<EnemyBase>();
        enemy.type = s.Type;
        enemy.level = s.Level;
        enemy.attackPower = s.AttackPower;
        enemy.baseHealth = s.BaseHealth;
        enemy.reward = s.Reward;
        enemy.movementSpeed = s.Speed;
        enemy.attackRange = s.AttackRange;
        return o;
    }
}
