using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Ui;

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
