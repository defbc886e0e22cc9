using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>One entry of the unit catalogue: units[k] is the template of a unit of level k + 1.</summary>
public sealed class Players
{
    public UnitTypes unitsType;
    public List<SceneObject> units = new();

    public UnitTypes UnitsType => unitsType;
    public List<SceneObject> Units => units;
}

/// <summary>One entry of the enemy catalogue: units[k] is the template of an enemy of level k + 1.</summary>
public sealed class Enemies
{
    public EnemyTypes enemiesType;
    public List<SceneObject> units = new();

    public EnemyTypes EnemiesType => enemiesType;
    public List<SceneObject> Units => units;
}
