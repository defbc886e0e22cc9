using System.Collections;
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>
/// The rabbit: every two minutes it pops up from below at a random spot, stays up for 4 s and sinks
/// again. A tap once it has reached the top, until it is hidden, pays one coin, once per appearance.
/// It runs in every game state for as long as the scene does.
/// </summary>
public sealed class RabitManager : Component
{
    public enum State
    {
        Up = 0,
        Down = 1,
    }

    public const float HiddenSeconds = 120f;
    public const float UpSeconds = 4f;
    private const float RewardReach = 1.0f;
    private const float RewardPull = 9f;
    private const float Spread = 0.6f;

    private static readonly Wait Hidden = Wait.Seconds(HiddenSeconds);
    private static readonly Wait StayUp = Wait.Seconds(UpSeconds);

    public float up;
    public float down;
    public float left;
    public float right;
    public float speed = 10f;
    private bool _collected;
    private State _state = State.Down;

    public bool Collected => _collected;
    public State CurrentState => _state;

    protected override void Start() => StartRoutine(Motion());

    private IEnumerator Motion()
    {
        while (true)
        {
            yield return Hidden;
            var depth = GameObject.LocalPosition.Z;
            GameObject.LocalPosition = new Vector3(Runtime.Services.Random.Range(left, right), down, depth);
            while (GameObject.LocalPosition.Y < up)
            {
                GameObject.LocalPosition += new Vector3(0f, speed * Runtime.DeltaTime, 0f);
                yield return Wait.EndOfFrame;
            }
            _collected = false;
            _state = State.Up;
            yield return StayUp;
            while (GameObject.LocalPosition.Y > down)
            {
                GameObject.LocalPosition -= new Vector3(0f, speed * Runtime.DeltaTime, 0f);
                yield return Wait.EndOfFrame;
            }
            // From here until the next top the rabbit cannot pay; the state is left at Up on purpose.
            _collected = true;
        }
    }

    protected override void OnPointerTap() => Tap();

    /// <summary>A tap on the rabbit: pays only once it is up, and only once an appearance.</summary>
    public void Tap()
    {
        if (_collected || _state == State.Down) return;
        StartRoutine(Reward(GameObject.Position));
        _collected = true;
    }

    // Its own flight, not the reward coin's: it pulls in fast and pays when it is near the counter.
    private IEnumerator Reward(Vector3 from)
    {
        var constants = GameConstants.Instance;
        if (constants?.uiCoin == null) yield break;
        var random = Runtime.Services.Random;
        var at = from + new Vector3(random.Range(-Spread, Spread), random.Range(-Spread, Spread), 0f);
        var coin = Instantiate(constants.uiCoin, new Vector3(at.X, at.Y, constants.uiCoin.LocalPosition.Z));
        var anchor = constants.coinPlace;
        while (!coin.IsRemoved && anchor != null && !anchor.IsRemoved)
        {
            var target = anchor.WorldPosition();
            var p = coin.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(target.X, target.Y)) <= RewardReach) break;
            var k = MathF.Min(1f, Runtime.DeltaTime * RewardPull);
            coin.Position = new Vector3(p.X + (target.X - p.X) * k, p.Y + (target.Y - p.Y) * k, p.Z);
            yield return Wait.NextFrame;
        }
        if (coin.IsRemoved) yield break;
        var data = DataManager.Instance;
        if (data != null) data.AddCoin(1);
        Destroy(coin);
    }
}
