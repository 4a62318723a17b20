/*
 * Streams names and raw mesh bytes into one running hash that each Add extends and Hex finishes,
 * so the order of the calls counts as much as their content.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Countersteer.Platform.Rendering;

namespace Countersteer.Tests.World;

/// <summary>SHA-256 over named meshes' raw vertex and index data: equal digests mean equal bits.</summary>
internal sealed class MeshDigest : IDisposable
{
    private readonly IncrementalHash _h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    public void Add(string name, MeshBuilder m)
    {
        _h.AppendData(Encoding.UTF8.GetBytes(name));
        // The span views the list's own storage without copying, so the list must not grow or
        // shrink during the call.
        _h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(m.Positions)));
        _h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(m.Normals)));
        _h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(m.Uvs)));
        _h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(m.Indices)));
    }

    public void Add(TrackLayout lay)
    {
        foreach (var p in lay.Parts) Add(p.Name + "/" + p.Material, p.Mesh);
        foreach (var c in lay.Colliders) Add(c.Name, c.Mesh);
    }

    /// <summary>
    /// Ends the digest and resets the hash: a second call would cover only what was added since.
    /// </summary>
    public string Hex() => Convert.ToHexString(_h.GetHashAndReset());

    public void Dispose() => _h.Dispose();
}
