using System.Numerics;
using System.Runtime.InteropServices;

namespace Coil.Desktop;

/// <summary>A placed, lit vertex as the world's vertex buffer holds it: 16 bytes.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct WorldVertex
{
    public Vector3 Position;
    public byte R, G, B, A;
}
