using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tiltstone.Platform.Content;

public enum JKind { Object, Array, String, Number, Bool, Null }
