using System.Numerics;
using System.Reflection;

namespace Tiltstone.Platform.Animation;

public enum ParameterKind { Bool, Int, Float, Trigger }
