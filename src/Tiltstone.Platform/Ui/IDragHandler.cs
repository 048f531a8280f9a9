using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Ui;

public interface IDragHandler { void OnDrag(PointerEvent e); }
