using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using Bookglass.Engine.Graphics;

namespace Bookglass.Obj.objloader;

/// <summary>
/// The state of one OBJ load and its line handling: positions, normals and texture coordinates as read, the
/// unified vertex lists with their corner table, the recorded faces, the material and object names. The
/// material library is read on the calling thread, so lines are handled on the main thread.
/// </summary>
internal sealed class ObjLoadState
{
    private const int NoMaterial = -1;

    private readonly LineTokens tokens = new();
    private readonly GrowList<int> corners = new(8);
    private readonly string folder;
    private readonly string shaderName;
    private readonly ChunkList<Vector3> vertices = new();
    private readonly ChunkList<Vector3> normals = new();
    private readonly ChunkList<Vector2> uvs = new();
    private readonly CornerTable hashtable = new();
    private int cmaterial = NoMaterial;
    private int cmaterialMeshName = -1;
    private int cmesh;

    public ObjLoadState(string fn, string shaderName)
    {
        MeshName = Path.GetFileNameWithoutExtension(fn);
        folder = Path.GetDirectoryName(Path.GetFullPath(fn)) + Path.DirectorySeparatorChar;
        this.shaderName = shaderName;
        cmesh = MeshNames.Add("default");
    }

    /// <summary>The file's name without folder and extension.</summary>
    public string MeshName { get; }

    /// <summary>The number of unified vertices: distinct corner keys.</summary>
    public int UnifiedCount => hashtable.Count;

    /// <summary>Three unified indexes per recorded face.</summary>
    public ChunkList<int> FaceIndexes { get; } = new();

    public GrowList<FaceRun> Runs { get; } = new();

    public NameList MaterialNames { get; } = new();

    public NameList ObjectNames { get; } = new();

    /// <summary>Every text a face's object name has taken (the current object or, split by material, the current material).</summary>
    public NameList MeshNames { get; } = new();

    public bool HasNormals { get; private set; }

    public Material[]? MaterialCache { get; private set; }

    public int FaceCount => FaceIndexes.Count / 3;

    /// <summary>The keyword of the line handled last, for the marker of its failure.</summary>
    public ObjKeyword Keyword { get; private set; }

    /// <summary>
    /// Gives the load's lent arrays back once its meshes are built; nothing may be read from the state after.
    /// A load that ends early need not call it: the arrays are then left to the collector.
    /// </summary>
    public void Release()
    {
        vertices.Release();
        normals.Release();
        uvs.Release();
        FaceIndexes.Release();
        hashtable.Release();
    }

    /// <summary>Handles one line; a failure propagates unchanged and leaves <see cref="Keyword"/> naming the line's statement.</summary>
    public void HandleLine(byte[] buffer, int offset, int length)
    {
        Keyword = ObjKeyword.None;
        var line = buffer.AsSpan(offset, length);
        if (LineTokens.IsBlankOrComment(line) || TryHandlePlainLine(line))
        {
            return;
        }

        tokens.Split(buffer, offset, length);
        Keyword = Classify(tokens[0]);
        switch (Keyword)
        {
            case ObjKeyword.Vertex:
                vertices.Add(TokenParsers.ParseVector(tokens));
                break;
            case ObjKeyword.Normal:
                normals.Add(TokenParsers.ParseVector(tokens));
                break;
            case ObjKeyword.Uv:
                var uv = TokenParsers.ParseVector(tokens);
                uvs.Add(new Vector2(uv.X, uv.Y));
                break;
            case ObjKeyword.Face:
                HandleFace();
                break;
            case ObjKeyword.Mtllib:
                var found = OBJLoader.OBJGetFilePath(tokens.Arguments(), folder, MeshName);
                if (found is not null)
                {
                    MaterialCache = MtlReader.Read(found, shaderName);
                }

                break;
            case ObjKeyword.GroupOrObject:
                if (!OBJLoader.splitByMaterial)
                {
                    cmesh = MeshNames.Add(AddName(ObjectNames));
                }

                break;
            case ObjKeyword.Usemtl:
                var name = AddName(MaterialNames);
                cmaterial = MaterialNames.IndexOf(name);
                cmaterialMeshName = MeshNames.Add(name);
                if (OBJLoader.splitByMaterial)
                {
                    ObjectNames.Add(name);
                }

                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Positions, texture coordinates, normals and faces in the form exporters write them (no white space
    /// at the ends, single blanks), read in one pass without token lists; tokenising would leave such a
    /// line as it is, so the results, failures included, are those of the general path. False for any
    /// other line, before anything has changed; a face line with a run of blanks is read here too, by the
    /// tokenising rule for such runs.
    /// </summary>
    private bool TryHandlePlainLine(ReadOnlySpan<byte> line)
    {
        if (line.Length < 3 || line[^1] is (byte)' ' or (>= 0x09 and <= 0x0D) or >= 0x80)
        {
            return false;
        }

        switch (line[0], line[1], line[2])
        {
            case ((byte)'v', (byte)' ', _):
                Keyword = ObjKeyword.Vertex;
                return TryReadVector(line, 2, out var position) && Added(vertices, position);
            case ((byte)'v', (byte)'n', (byte)' '):
                Keyword = ObjKeyword.Normal;
                return TryReadVector(line, 3, out var normal) && Added(normals, normal);
            case ((byte)'v', (byte)'t', (byte)' '):
                Keyword = ObjKeyword.Uv;
                return TryReadVector(line, 3, out var uv) && Added(uvs, new Vector2(uv.X, uv.Y));
            case ((byte)'f', (byte)' ', _):
                Keyword = ObjKeyword.Face;
                HandlePlainFace(line);
                return true;
            default:
                return false;
        }
    }

    private static bool Added<T>(ChunkList<T> list, T item)
        where T : struct
    {
        list.Add(item);
        return true;
    }

    /// <summary>
    /// Entries 1 and 2, and 3 only when it is the last; false when there are fewer than two numbers or
    /// blanks run together before the third, which tokenising would first collapse.
    /// </summary>
    private static bool TryReadVector(ReadOnlySpan<byte> line, int start, out Vector3 vector)
    {
        vector = default;
        var position = start;
        if (line[position] == ' ')
        {
            return false;
        }

        var x = ObjNumbers.ParseFloatToken(line, ref position);
        if (position == line.Length || line[++position] == ' ')
        {
            return false;
        }

        var y = ObjNumbers.ParseFloatToken(line, ref position);
        var z = 0f;
        if (position < line.Length)
        {
            if (line[++position] == ' ')
            {
                return false;
            }

            // z is read only from the last token; a blank after it means five or more tokens, and z stays 0 unread
            var rest = line[position..];
            if (ObjNumbers.TryParseSimpleFloat(rest, out var third, out var used) && (used == rest.Length || rest[used] == ' '))
            {
                z = used == rest.Length ? third : 0f;
            }
            else if (rest.IndexOf((byte)' ') < 0)
            {
                z = ObjNumbers.ParseFloatToken(line, ref position);
            }
        }

        vector = new Vector3(x, y, z);
        return true;
    }

    private void HandlePlainFace(ReadOnlySpan<byte> line)
    {
        corners.Clear();
        var position = SkipBlankRun(line, 1);
        while (true)
        {
            corners.Add(Unify(ReadCornerAt(line, ref position)));
            if (position == line.Length)
            {
                break;
            }

            position = SkipBlankRun(line, position);
        }

        RecordCorners();
    }

    /// <summary>A unified vertex's position, normal (zero when its corner named none) and texture coordinate ((0, 0) likewise).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Unified(int index, out Vector3 position, out Vector3 normal, out Vector2 uv)
    {
        var key = hashtable.Found(index);
        position = vertices[key.Vertex];
        normal = key.Normal >= 0 ? normals[key.Normal] : Vector3.Zero;
        uv = key.Uv >= 0 ? uvs[key.Uv] : Vector2.Zero;
    }

    private static ObjKeyword Classify(ReadOnlySpan<byte> keyword) => keyword.Length switch
    {
        1 => keyword[0] switch
        {
            (byte)'v' => ObjKeyword.Vertex,
            (byte)'f' => ObjKeyword.Face,
            (byte)'g' or (byte)'o' => ObjKeyword.GroupOrObject,
            _ => ObjKeyword.None,
        },
        2 when keyword[0] == 'v' => keyword[1] switch
        {
            (byte)'n' => ObjKeyword.Normal,
            (byte)'t' => ObjKeyword.Uv,
            _ => ObjKeyword.None,
        },
        6 when keyword.SequenceEqual("mtllib"u8) => ObjKeyword.Mtllib,
        6 when keyword.SequenceEqual("usemtl"u8) => ObjKeyword.Usemtl,
        _ => ObjKeyword.None,
    };

    /// <summary>Adds the argument text to the list unless it is there, and returns it, making a string only for a new name.</summary>
    private string AddName(NameList list)
    {
        Span<char> scratch = stackalloc char[256];
        var written = tokens.Arguments(scratch);
        if (written >= 0)
        {
            var known = list.IndexOf(scratch[..written]);
            if (known >= 0)
            {
                return list[known];
            }
        }

        var name = tokens.Arguments();
        list.Add(name);
        return name;
    }

    private void HandleFace()
    {
        corners.Clear();
        for (var i = 1; i < tokens.Count; i++)
        {
            corners.Add(Unify(ReadCorner(tokens[i])));
        }

        RecordCorners();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RecordCorners()
    {
        switch (corners.Count)
        {
            case 3:
                RecordFace(corners[0], corners[1], corners[2]);
                break;
            case 4:
                RecordFace(corners[0], corners[1], corners[2]);
                RecordFace(corners[2], corners[3], corners[0]);
                break;
            default:
                // other polygons are not triangulated; their corners stay unified but unused
                break;
        }
    }

    /// <summary>The corner's key: vertex number minus one, normal index, texture coordinate index (-1 when absent).</summary>
    private static CornerKey ReadCorner(ReadOnlySpan<byte> corner)
    {
        var position = 0;
        return ReadCornerAt(corner, ref position);
    }

    /// <summary>
    /// Reads the corner that begins at <paramref name="position"/> and ends at the next blank or the end,
    /// leaving <paramref name="position"/> there. The plain forms v, v/t, v//n and v/t/n are read in one
    /// pass; the rules give the same keys for them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static CornerKey ReadCornerAt(ReadOnlySpan<byte> line, ref int position)
    {
        var i = position;
        if (Digits(line, ref i, out var v))
        {
            if (IsEnd(line, i))
            {
                position = i;
                return new CornerKey(v - 1, -1, -1);
            }

            if (line[i++] == '/')
            {
                if (i < line.Length && line[i] == '/')
                {
                    i++;
                    if (Digits(line, ref i, out var normal) && IsEnd(line, i))
                    {
                        position = i;
                        return new CornerKey(v - 1, normal - 1, -1);
                    }
                }
                else if (Digits(line, ref i, out var t))
                {
                    if (IsEnd(line, i))
                    {
                        position = i;
                        return new CornerKey(v - 1, -1, t - 1);
                    }

                    if (line[i++] == '/' && Digits(line, ref i, out var n) && IsEnd(line, i))
                    {
                        position = i;
                        return new CornerKey(v - 1, n - 1, t - 1);
                    }
                }
            }
        }

        var rest = line[position..];
        var end = rest.IndexOf((byte)' ');
        end = end < 0 ? rest.Length : end;
        position += end;
        return ReadCornerByRules(rest[..end]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsEnd(ReadOnlySpan<byte> line, int i) => i == line.Length || line[i] == ' ';

    /// <summary>
    /// Passes the run of blanks at <paramref name="position"/>. Tokenising keeps half of a run, rounded
    /// up, so a run of three or more leaves an empty corner, which fails as it would there.
    /// </summary>
    private static int SkipBlankRun(ReadOnlySpan<byte> line, int position)
    {
        var run = 0;
        while (line[position + run] == ' ')
        {
            run++;
        }

        if (run > 2)
        {
            ReadCornerByRules([]);
        }

        return position + run;
    }

    /// <summary>One to nine decimal digits from <paramref name="i"/> on; eight bytes at a time where the line has them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Digits(ReadOnlySpan<byte> text, ref int i, out int value)
    {
        if (i + 8 <= text.Length)
        {
            var run = ObjNumbers.LeadingDigits(BinaryPrimitives.ReadUInt64LittleEndian(text[i..]), out var count);
            if (count < 8)
            {
                value = (int)run;
                i += count;
                return count > 0;
            }
        }

        // near the end of the line, or a run of eight digits or more
        value = 0;
        var start = i;
        while (i < text.Length && (uint)(text[i] - '0') <= 9)
        {
            value = (value * 10) + (text[i] - '0');
            i++;
        }

        return i > start && i - start <= 9;
    }

    /// <summary>The corner rules in full: "//" first, then exactly two slashes, then any slash, else a bare vertex number.</summary>
    private static CornerKey ReadCornerByRules(ReadOnlySpan<byte> corner)
    {
        var firstSlash = corner.IndexOf((byte)'/');
        if (firstSlash < 0)
        {
            return new CornerKey(ObjNumbers.ParseInt(corner) - 1, -1, -1);
        }

        var v = ObjNumbers.ParseInt(corner[..firstSlash]);
        if (corner.IndexOf("//"u8) >= 0)
        {
            return new CornerKey(v - 1, ObjNumbers.ParseInt(Part(corner, 2)) - 1, -1);
        }

        if (corner.Count((byte)'/') == 2)
        {
            var t = ObjNumbers.ParseInt(Part(corner, 1)) - 1;
            return new CornerKey(v - 1, ObjNumbers.ParseInt(Part(corner, 2)) - 1, t);
        }

        return new CornerKey(v - 1, -1, ObjNumbers.ParseInt(Part(corner, 1)) - 1);
    }

    /// <summary>The text between the slashes before and after part <paramref name="index"/>.</summary>
    private static ReadOnlySpan<byte> Part(ReadOnlySpan<byte> corner, int index)
    {
        for (var i = 0; i < index; i++)
        {
            corner = corner[(corner.IndexOf((byte)'/') + 1)..];
        }

        var end = corner.IndexOf((byte)'/');
        return end < 0 ? corner : corner[..end];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Unify(CornerKey key)
    {
        if ((uint)key.Vertex >= (uint)vertices.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(key), "Vertex " + (key.Vertex + 1L) + " is not defined above this face (" + vertices.Count + " so far).");
        }

        var known = hashtable.GetOrAdd(key, normals.Count, uvs.Count);
        if (known >= 0)
        {
            return known;
        }

        if ((uint)key.Normal < (uint)normals.Count)
        {
            HasNormals = true;
        }

        return hashtable.Count - 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RecordFace(int i0, int i1, int i2)
    {
        var meshName = OBJLoader.splitByMaterial ? CurrentMaterialMeshName() : cmesh;
        if (Runs.Count == 0 || Runs[Runs.Count - 1].Material != cmaterial || Runs[Runs.Count - 1].MeshName != meshName)
        {
            Runs.Add(new FaceRun(FaceCount, cmaterial, meshName));
        }

        FaceIndexes.Add(i0);
        FaceIndexes.Add(i1);
        FaceIndexes.Add(i2);
    }

    private int CurrentMaterialMeshName() => cmaterialMeshName >= 0 ? cmaterialMeshName : cmaterialMeshName = MeshNames.Add(string.Empty);
}
