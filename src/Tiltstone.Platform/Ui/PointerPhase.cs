using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Ui;

public enum PointerPhase { Down, Move, Up }
