namespace Dipole.Core.Animation;

/// <summary>What a transition's condition compares: a bool parameter with a value, a float parameter with a threshold.</summary>
public enum ConditionKind : byte { BoolIs, FloatGreater, FloatLess }
