using System.Collections;
using System.Numerics;
using MergeKeep.Game.Data;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

// Enemy waves: the stage number becomes a wave code, the code a count per enemy level, and the
// spawn routine creates them one every 0.4 seconds.
public sealed partial class GameManager
{
    private const float SpawnInterval = 0.4f;
    // One wait for every spawn: a wave's pace costs no object per enemy.
    private static readonly Wait SpawnWait = Wait.Seconds(SpawnInterval);
    private readonly List<int> _owedLevels = new();
    private Routine? _spawnRoutine;

    public void LoadSpawnPoints()
    {
        _spawnPoints.Clear();
        if (spawnPointsParent == null) return;
        for (var i = 0; i < spawnPointsParent.ChildCount; i++) _spawnPoints.Add(spawnPointsParent.GetChild(i));
    }

    /// <summary>The wave code of a stage: the level table, then 511 more for every stage past its end.</summary>
    public long WaveCode(int stage)
    {
        var table = GameConstants.Instance!.EnemyLevelsList;
        var n = table.Count;
        if (stage < 1) return 0;
        if (stage < n) return table[stage - 1];
        return table[n - 1] + unchecked((stage - n) * 511 + 511);
    }

    /// <summary>The base-2 digits of n, least significant first; always at least one.</summary>
    public static List<bool> ComputeSoldiers(long n)
    {
        var digits = new List<bool>();
        while (true)
        {
            digits.Add(n % 2 == 1);
            if (n / 2 == 0) return digits;
            n /= 2;
        }
    }

    public void ArrangeEnemies()
    {
        enemyInfos = new List<int>();
        var stage = DataManager.Instance!.Stage;
        if (stage < 3)
        {
            enemyInfos.Add(stage == 1 ? 1 : 3);
            return;
        }
        foreach (var digit in ComputeSoldiers(WaveCode(stage)))
            enemyInfos.Add(digit ? 5 : 0);
    }

    public void SpawnEnemies()
    {
        _spawnFinished = false;
        if (_spawnRoutine != null) StopRoutine(_spawnRoutine);
        _spawnRoutine = StartRoutine(EnemySpawnTimedWithInfo());
    }

    public IEnumerator EnemySpawnTimedWithInfo()
    {
        var total = 0;
        foreach (var c in enemyInfos) total += c;
        var created = 0;
        var random = Runtime.Services.Random;
        while (created < total && gameState == GameStatus.InBattleMode)
        {
            var stage = DataManager.Instance!.Stage;
            var point = ChooseSpawnPoint(stage, created, random);
            _owedLevels.Clear();
            for (var j = 0; j < enemyInfos.Count; j++)
                if (enemyInfos[j] != 0) _owedLevels.Add(j);
            if (point == null || _owedLevels.Count == 0) break;
            var level = _owedLevels[random.Range(0, _owedLevels.Count)];
            var drop = random.Range(-0.1f, 0.2f);
            var p = point.Position;
            var enemy = CreateEnemy(level, new Vector3(p.X, p.Y - 0.7f + drop, p.Z));
            if (enemy != null)
            {
                enemy.GameObject.Translate(new Vector3(0, 0.5f, 0));
                _enemies.Add(enemy);
            }
            enemyInfos[level]--;
            created++;
            yield return SpawnWait;
        }
        _spawnFinished = true;
    }

    private SceneObject? ChooseSpawnPoint(int stage, int created, IRandomSource random)
    {
        if (_spawnPoints.Count == 0) return null;
        int index;
        if (stage == 1) index = 2;
        else if (stage == 2) index = created switch { 0 => 1, 1 => 2, 2 => 3, _ => 0 };
        else index = random.Range(0, _spawnPoints.Count);
        // A scene with fewer points than the tutorial stages expect still spawns, from the last one.
        return _spawnPoints[Math.Min(index, _spawnPoints.Count - 1)];
    }

    /// <summary>
    /// An enemy of level index j. Past the end of the templates it looks like template j mod n and
    /// is the top template doubled (j mod n) times, with its reward times 1, 1, 3, 3, 5, 5 ...
    /// </summary>
    public EnemyBase? CreateEnemy(int j, Vector3 position)
    {
        var constants = GameConstants.Instance!;
        if (constants.enemies.Count == 0 || constants.enemies[0].units.Count == 0) return null;
        var templates = constants.enemies[0].units;
        var n = templates.Count;
        var obj = Instantiate(templates[j % n], position);
        var enemy = obj.GetComponent<EnemyBase>();
        if (enemy == null) return null;
        if (j >= n)
        {
            var top = templates[n - 1].GetComponent<EnemyBase>()!;
            var factor = MathF.Pow(2, j % n);
            enemy.Level = j + 1;
            enemy.attackPower = top.attackPower * factor;
            enemy.baseHealth = top.baseHealth * factor;
            enemy.Health = float.MaxValue;
            enemy.reward = (int)(top.reward * (2 * Math.Floor((j - n) * 0.5) + 1));
        }
        return enemy;
    }
}
