using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Beatbound.Bench;

/// <summary>
/// The recorder between Raylib-cs and raylib (draw_recorder.c, built here with the system's C compiler the first
/// time it is needed), and the bare loop that plays a recorded frame back: nothing but the raylib calls the game
/// made, with the same arguments, the same textures, fonts and shaders (the same process and window), read from
/// the record in order.
/// </summary>
internal static unsafe class DrawReplay
{
    // raylib keeps this many maps in every material.
    private const int MATERIAL_MAPS = 12;

    private enum Op : byte
    {
        Flush = 1, NoCull, Cull, NoDepthMask, DepthMask, ClipPlanes, CheckLimit,
        SetTexture, Begin, End, Color, TexCoord, Vertex3, Vertex2,
        Clear, BeginTextureMode, EndTextureMode, DrawTexturePro, BeginScissor, EndScissor,
        Begin3D, End3D, ShaderValue, DrawMesh, BeginShader, EndShader,
    }

    private static bool installed;
    private static delegate* unmanaged<int, void> arm;
    private static delegate* unmanaged<int, byte*> data;
    private static delegate* unmanaged<int, long> length;
    private static delegate* unmanaged<int, long> calls;

    /// <summary>
    /// Puts the recorder between Raylib-cs and raylib. Must come before the first raylib call of the process (the
    /// window's opening): the runtime binds each raylib function once, on its first call.
    /// </summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        string real = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(real)) throw new FileNotFoundException("raylib's library is not beside the benchmark", real);
        string shim = Build(real);
        // raylib first, by its path: the recorder names it as a dependency by its soname, which then is found loaded.
        NativeLibrary.Load(real);
        IntPtr handle = NativeLibrary.Load(shim);
        NativeLibrary.SetDllImportResolver(typeof(Raylib).Assembly, (name, _, _) => name == "raylib" ? handle : IntPtr.Zero);
        arm = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(handle, "recorder_arm");
        data = (delegate* unmanaged<int, byte*>)NativeLibrary.GetExport(handle, "recorder_data");
        length = (delegate* unmanaged<int, long>)NativeLibrary.GetExport(handle, "recorder_length");
        calls = (delegate* unmanaged<int, long>)NativeLibrary.GetExport(handle, "recorder_calls");
    }

    private static string Build(string raylib)
    {
        string source = Path.Combine(AppContext.BaseDirectory, "draw_recorder.c");
        var defines = new[]
        {
            $"-DTEXTURE_SIZE={sizeof(Texture2D)}",
            $"-DRENDER_TEXTURE_SIZE={sizeof(RenderTexture2D)}",
            $"-DCAMERA_SIZE={sizeof(Camera3D)}",
            $"-DMESH_SIZE={sizeof(Mesh)}",
            $"-DMATERIAL_SIZE={sizeof(Material)}",
            $"-DMATERIAL_MAPS_OFFSET={Marshal.OffsetOf<Material>(nameof(Material.Maps))}",
            $"-DMATERIAL_MAPS_BYTES={MATERIAL_MAPS * sizeof(MaterialMap)}",
            "-DRAYLIB_SONAME=\"libraylib.so.550\"",
        };
        var link = new[] { "-L" + Path.GetDirectoryName(raylib), "-Wl,--no-as-needed", "-l:libraylib.so", "-ldl" };
        if (sizeof(Matrix4x4) != 64 || sizeof(Shader) != 16) throw new InvalidOperationException("unexpected layout of raylib's matrix or shader");
        string stamp = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(source) + string.Join(" ", defines) + string.Join(" ", link))))[..16];
        string dir = Path.Combine(Path.GetTempPath(), "beatbound-draw-recorder");
        Directory.CreateDirectory(dir);
        string lib = Path.Combine(dir, $"libdrawrecorder-{stamp}.so");
        if (File.Exists(lib)) return lib;
        var psi = new ProcessStartInfo("cc") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-O2", "-shared", "-fPIC", "-o", lib + ".tmp", source })
            psi.ArgumentList.Add(a);
        foreach (var d in defines) psi.ArgumentList.Add(d);
        foreach (var a in link) psi.ArgumentList.Add(a);
        using var cc = Process.Start(psi) ?? throw new InvalidOperationException("could not start cc");
        string err = cc.StandardError.ReadToEnd();
        cc.WaitForExit();
        if (cc.ExitCode != 0) throw new InvalidOperationException("building the draw recorder failed (a C compiler, cc, is needed):\n" + err);
        File.Move(lib + ".tmp", lib, overwrite: true);
        return lib;
    }

    /// <summary>Records the next frame (from now to its EndDrawing) into buffer 0 or 1.</summary>
    public static void Arm(int slot) => arm(slot);

    public static long Bytes(int slot) => length(slot);

    public static long Calls(int slot) => calls(slot);

    /// <summary>Issues the calls recorded in the buffer, in order (between the caller's BeginDrawing and EndDrawing).</summary>
    public static void Play(int slot)
    {
        byte* p = data(slot);
        byte* end = p + length(slot);
        while (p < end)
        {
            var op = (Op)(*p++);
            switch (op)
            {
                case Op.Flush: Rlgl.DrawRenderBatchActive(); break;
                case Op.NoCull: Rlgl.DisableBackfaceCulling(); break;
                case Op.Cull: Rlgl.EnableBackfaceCulling(); break;
                case Op.NoDepthMask: Rlgl.DisableDepthMask(); break;
                case Op.DepthMask: Rlgl.EnableDepthMask(); break;
                case Op.ClipPlanes: Rlgl.SetClipPlanes(Read<double>(ref p), Read<double>(ref p)); break;
                case Op.CheckLimit: Rlgl.CheckRenderBatchLimit(Read<int>(ref p)); break;
                case Op.SetTexture: Rlgl.SetTexture(Read<uint>(ref p)); break;
                case Op.Begin: Rlgl.Begin((DrawMode)Read<int>(ref p)); break;
                case Op.End: Rlgl.End(); break;
                case Op.Color: Rlgl.Color4ub(p[0], p[1], p[2], p[3]); p += 4; break;
                case Op.TexCoord: Rlgl.TexCoord2f(Read<float>(ref p), Read<float>(ref p)); break;
                case Op.Vertex3: Rlgl.Vertex3f(Read<float>(ref p), Read<float>(ref p), Read<float>(ref p)); break;
                case Op.Vertex2: Rlgl.Vertex2f(Read<float>(ref p), Read<float>(ref p)); break;
                case Op.Clear: Raylib.ClearBackground(Read<Color>(ref p)); break;
                case Op.BeginTextureMode: Raylib.BeginTextureMode(Read<RenderTexture2D>(ref p)); break;
                case Op.EndTextureMode: Raylib.EndTextureMode(); break;
                case Op.DrawTexturePro:
                {
                    var t = Read<Texture2D>(ref p);
                    var src = Read<Rectangle>(ref p);
                    var dst = Read<Rectangle>(ref p);
                    var origin = Read<Vector2>(ref p);
                    float rotation = Read<float>(ref p);
                    Raylib.DrawTexturePro(t, src, dst, origin, rotation, Read<Color>(ref p));
                    break;
                }
                case Op.BeginScissor: Raylib.BeginScissorMode(Read<int>(ref p), Read<int>(ref p), Read<int>(ref p), Read<int>(ref p)); break;
                case Op.EndScissor: Raylib.EndScissorMode(); break;
                case Op.Begin3D: Raylib.BeginMode3D(Read<Camera3D>(ref p)); break;
                case Op.End3D: Raylib.EndMode3D(); break;
                case Op.ShaderValue:
                {
                    var shader = Read<Shader>(ref p);
                    int loc = Read<int>(ref p);
                    int type = Read<int>(ref p);
                    Raylib.SetShaderValue(shader, loc, p, (ShaderUniformDataType)type);
                    p += 16;
                    break;
                }
                case Op.DrawMesh:
                {
                    var mesh = Read<Mesh>(ref p);
                    var material = Read<Material>(ref p);
                    var transform = Read<Matrix4x4>(ref p);
                    // The maps as they were at the call (the game sets the albedo's texture and colour before each mesh).
                    Buffer.MemoryCopy(p, material.Maps, MATERIAL_MAPS * sizeof(MaterialMap), MATERIAL_MAPS * sizeof(MaterialMap));
                    p += MATERIAL_MAPS * sizeof(MaterialMap);
                    Raylib.DrawMesh(mesh, material, transform);
                    break;
                }
                case Op.BeginShader: Raylib.BeginShaderMode(Read<Shader>(ref p)); break;
                case Op.EndShader: Raylib.EndShaderMode(); break;
                default: throw new InvalidDataException($"unknown record {(byte)op} at byte {p - 1 - data(slot)} of {length(slot)}");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Read<T>(ref byte* p) where T : unmanaged
    {
        var v = Unsafe.ReadUnaligned<T>(p);
        p += sizeof(T);
        return v;
    }
}
