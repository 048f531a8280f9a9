namespace Tiltstone.Platform.Animation;

/// <summary>If: bool true or trigger set; IfNot: bool false; the rest compare ints and floats with the threshold.</summary>
public enum ConditionMode { If, IfNot, Equals, NotEqual, Greater, Less }
