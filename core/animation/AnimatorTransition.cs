namespace Dipole.Core.Animation;

/// <summary>A change of state taken when all its conditions over the parameters hold.</summary>
public sealed class AnimatorTransition
{
    internal readonly List<Condition> conditions = new(2);

    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>The state it leaves, or null for any state.</summary>
    public string? From { get; }

    public string To { get; }

    /// <summary>When set, the transition waits until the state's normalized time of this pass reaches it (0..1).</summary>
    public float? ExitTime { get; private set; }

    public AnimatorTransition WhenBool(string parameter, bool value)
    {
        conditions.Add(new Condition(ConditionKind.BoolIs, parameter, value, 0f));
        return this;
    }

    public AnimatorTransition WhenFloatGreater(string parameter, float threshold)
    {
        conditions.Add(new Condition(ConditionKind.FloatGreater, parameter, false, threshold));
        return this;
    }

    public AnimatorTransition WhenFloatLess(string parameter, float threshold)
    {
        conditions.Add(new Condition(ConditionKind.FloatLess, parameter, false, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    internal readonly record struct Condition(ConditionKind Kind, string Parameter, bool BoolValue, float Threshold);
}
