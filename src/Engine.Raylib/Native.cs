using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>The few rlgl entry points the C# binding leaves out; they live in the same native library.</summary>
internal static unsafe partial class Native
{
    private const string Lib = "raylib";

    [LibraryImport(Lib, EntryPoint = "rlDrawVertexArray")]
    public static partial void DrawVertexArray(int offset, int count);

    [LibraryImport(Lib, EntryPoint = "rlDrawVertexArrayElements")]
    public static partial void DrawVertexArrayElements(int offset, int count, void* buffer);

    [LibraryImport(Lib, EntryPoint = "rlUnloadVertexArray")]
    public static partial void UnloadVertexArray(uint vaoId);

    [LibraryImport(Lib, EntryPoint = "rlUnloadVertexBuffer")]
    public static partial void UnloadVertexBuffer(uint vboId);

    [LibraryImport(Lib, EntryPoint = "rlDrawVertexArrayElementsInstanced")]
    public static partial void DrawVertexArrayElementsInstanced(int offset, int count, void* buffer, int instances);

    [LibraryImport(Lib, EntryPoint = "rlSetVertexAttributeDivisor")]
    public static partial void SetVertexAttributeDivisor(uint index, int divisor);

    /// <summary>The GL flavour rlgl runs on: 3 is OpenGL 3.3 core, 4 is 4.3, 5 and 6 are ES 2 and 3.</summary>
    [LibraryImport(Lib, EntryPoint = "rlGetVersion")]
    public static partial int GetGlVersion();

    public const int GlFloat = 0x1406;
    public const int GlUnsignedByte = 0x1401;
    public const int CullFront = 0;
    public const int CullBack = 1;
}
