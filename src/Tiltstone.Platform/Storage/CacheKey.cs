using System.IO.Hashing;
using System.Text;

namespace Tiltstone.Platform.Storage;

/// <summary>
/// The part of a cache file's name that says what the file was made from. Keying needs no secrecy, only that
/// different inputs give different names, so a fast 128-bit digest does (a cryptographic one would load the
/// system's crypto library at start for nothing). Each cache file still checks its own header and size.
/// </summary>
public static class CacheKey
{
    public static string Of(string text) => Convert.ToHexStringLower(XxHash128.Hash(Encoding.UTF8.GetBytes(text)));
}
