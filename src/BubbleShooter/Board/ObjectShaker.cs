using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Board;

/// <summary>Jitters an object about its place while a condition holds, then settles it exactly back.</summary>
public sealed class ObjectShaker : Component
{
    private readonly StepsPool<ShakeSteps> shakes = new();

    /// <summary>Makes this many shakes ready, so a shake in play allocates nothing.</summary>
    public void Reserve(int count) => shakes.Reserve(count);

    public Routine Shake(Transform objToShake, Func<bool> until, float amount, int interval, Action? postShakeAction = null) =>
        StartRoutine(Prepare(objToShake, until, amount, interval, postShakeAction));

    /// <summary>The same shake without a handle to it: it runs on reused objects.</summary>
    public void Run(Transform objToShake, Func<bool> until, float amount, int interval, Action? postShakeAction = null) =>
        RunRoutine(Prepare(objToShake, until, amount, interval, postShakeAction));

    private ShakeSteps Prepare(Transform objToShake, Func<bool> until, float amount, int interval, Action? postShakeAction)
    {
        ArgumentNullException.ThrowIfNull(objToShake);
        ArgumentNullException.ThrowIfNull(until);
        return shakes.Take().Start(this, objToShake, until, amount, Math.Max(1, interval), postShakeAction);
    }

    // While the condition holds: a new offset about the start, kept for `interval` physics ticks.
    // Then the object goes exactly back and the follow-up runs.
    private sealed class ShakeSteps : ReusableSteps
    {
        private ObjectShaker? shaker;
        private Transform? target;
        private Func<bool>? until;
        private Action? after;
        private float amount;
        private int interval;
        private int ticks;
        private Vector3 start;

        public ShakeSteps Start(ObjectShaker owner, Transform objToShake, Func<bool> condition, float size, int everyTicks, Action? postShakeAction)
        {
            shaker = owner;
            target = objToShake;
            until = condition;
            amount = size;
            interval = everyTicks;
            after = postShakeAction;
            return this;
        }

        public override bool MoveNext()
        {
            var t = target!;
            if (step == 0)
            {
                start = t.Position;
                step = 1;
            }

            if (step == 1 && ticks > 0)
            {
                ticks--;
                if (ticks > 0)
                {
                    Current = Wait.PhysicsTick;
                    return true;
                }
            }

            if (step == 1 && until!())
            {
                t.Position = start + amount * RandomInsideUnitSphere(shaker!.Engine.Random);
                ticks = interval;
                Current = Wait.PhysicsTick;
                return true;
            }

            step = 2;
            t.Position = start;
            after?.Invoke();
            return false;
        }

        protected override void Released()
        {
            shaker = null;
            target = null;
            until = null;
            after = null;
            ticks = 0;
        }
    }

    internal static Vector3 RandomInsideUnitSphere(Random random)
    {
        while (true)
        {
            var p = new Vector3((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1)
            {
                return p;
            }
        }
    }
}
