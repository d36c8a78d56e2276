using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Strangers.Desktop.Window;

/// <summary>
/// Binds ahead the raylib calls a frame may make for the first time well into a run: a hint's panel
/// and arrow, the joystick's ring and knob, the autopilot's finger, the quads of the first text shown
/// (a scene that opens without a title shows its first at its hint). The runtime binds a native call
/// when it is first made and allocates as it does, so a panel or text first shown mid-scene would
/// otherwise make that frame allocate.
/// </summary>
internal static class NativeCalls
{
    public static void BindLateCalls()
    {
        Bind((Action<Rectangle, Color>)Raylib.DrawRectangleRec);
        Bind((Action<Rectangle, float, int, Color>)Raylib.DrawRectangleRounded);
        Bind((Action<Vector2, float, float, float, float, int, Color>)Raylib.DrawRing);
        Bind((Action<Vector2, Vector2, Vector2, Color>)Raylib.DrawTriangle);
        Bind((Action<Vector2, Vector2, float, Color>)Raylib.DrawLineEx);
        Bind((Action<Vector2, float, Color>)Raylib.DrawCircleV);
        Bind((Action<uint>)Rlgl.SetTexture);
        Bind((Func<int, CBool>)Rlgl.CheckRenderBatchLimit);
        Bind((Action<int>)Rlgl.Begin);
        Bind((Action<byte, byte, byte, byte>)Rlgl.Color4ub);
        Bind((Action<float, float, float>)Rlgl.Normal3f);
        Bind((Action<float, float>)Rlgl.TexCoord2f);
        Bind((Action<float, float>)Rlgl.Vertex2f);
        Bind((Action)Rlgl.End);
    }

    private static void Bind(Delegate call)
    {
        try
        {
            Marshal.Prelink(call.Method);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Bound ahead only to save an allocation: a call that cannot be bound now meets the same at its first use.
        }
    }
}
