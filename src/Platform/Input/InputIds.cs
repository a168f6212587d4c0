using System.Security.Cryptography;
using System.Text;

namespace Dyvo.Platform.Input;

/// <summary>
/// Identifiers derived from names, so that an asset built in code and the same asset read from a file agree,
/// and saved binding overrides find their bindings again in the next session.
/// </summary>
internal static class InputIds
{
    public static Guid Stable(string key)
    {
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(Encoding.UTF8.GetBytes("dyvo-input:" + key), hash);
        hash[7] = (byte)((hash[7] & 0x0F) | 0x30); // version 3, name based
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        return new Guid(hash);
    }
}
