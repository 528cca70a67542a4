namespace Shell;

/// <summary>The reward a rewarded ad grants when watched to the end.</summary>
public readonly record struct AdReward(string Type, double Amount);
