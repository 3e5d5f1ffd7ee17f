/*
 * Gives the peer tests repeatable input: Image seeds its generator with the length, so equal
 * lengths give equal bytes, and Route takes digest and length from the image it is handed.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Peer;

/// <summary>Random images and well-formed routes for them.</summary>
static class TestRoutes
{
    public const string Grant = "0123456789abcdef0123456789abcdef";
    public const string Art = "fedcba9876543210fedcba9876543210";

    public static byte[] Image(int length)
    {
        var b = new byte[length];
        new Random(length).NextBytes(b);
        return b;
    }

    public static ImageRoute Route(byte[] image) => new()
    {
        artId = Art, authorId = new string('a', 32), recipientId = new string('b', 32), grant = Grant,
        sha256 = PeerImageWire.Hash(image), length = image.Length,
    };
}
