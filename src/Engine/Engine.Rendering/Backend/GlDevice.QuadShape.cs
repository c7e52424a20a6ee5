namespace Engine.Rendering;

internal sealed unsafe partial class GlDevice
{
    private sealed partial class GpuMesh
    {
        /// <summary>
        /// Which of a mesh's quads can draw as points: every four vertices from a multiple of four are one quad,
        /// and every six indexes of a submesh either name one quad in the mesh's quad pattern or are all equal (a
        /// hidden quad, drawing nothing). Updated from the ranges each upload writes, so a big mesh changed in a
        /// few places costs a few checks.
        /// </summary>
        public sealed class QuadShape(GpuMesh owner)
        {
            private const int Hidden = -1;
            private const int Bad = -2;
            // How the six indexes of a quad name its corners, and which corner faces the first across the diagonal:
            // bottom-left, bottom-right, top-left, top-right (a batch's quads), or once round (the UI's).
            private static readonly int[] gridPattern = [0, 2, 1, 1, 2, 3];
            private static readonly int[] ringPattern = [0, 1, 2, 0, 2, 3];
            private const byte Irregular = 0, Counter = 1, Clockwise = 2, Empty = 3;

            private byte[] states = [];
            // Each quad's larger side, so the largest is known again when the quad that had it shrinks: one big
            // quad for a while must not keep the mesh off points for good.
            private float[] extents = [];
            private float maxExtent;
            private bool maxExtentStale;
            private int irregular, counter, clockwise;
            private int layout;
            private Sub[] subs = [];

            /// <summary>The larger side of the largest quad that is a rectangle, in the mesh's units.</summary>
            public float MaxExtent
            {
                get
                {
                    if (maxExtentStale)
                    {
                        maxExtentStale = false;
                        maxExtent = 0f;
                        foreach (float e in extents)
                        {
                            maxExtent = MathF.Max(maxExtent, e);
                        }
                    }
                    return maxExtent;
                }
            }

            public int OppositeCorner => layout == 2 ? 2 : 3;

            /// <summary>+1 when every quad with an area winds counter-clockwise in its own plane, -1 clockwise, 0 when both occur.</summary>
            public int Facing => counter > 0 && clockwise > 0 ? 0 : clockwise > 0 ? -1 : 1;

            public bool Drawable(int subMesh, out int count)
            {
                count = 0;
                if (layout == 0 || irregular > 0 || (uint)subMesh >= (uint)subs.Length || subs[subMesh].BadRuns > 0)
                {
                    return false;
                }
                int drawn = Math.Min(owner.subCount[subMesh], owner.subLength[subMesh]);
                if (drawn % 6 != 0)
                {
                    return false;
                }
                count = drawn / 6;
                return count > 0;
            }

            /// <summary>The submeshes' indexes were laid out anew (or are looked at for the first time): every run is read again.</summary>
            public void IndicesLaidOut(Mesh mesh)
            {
                int before = layout;
                layout = 0;
                foreach (Sub sub in subs)
                {
                    sub.Unload();
                }
                subs = new Sub[mesh.SubMeshCount];
                for (int s = 0; s < subs.Length; s++)
                {
                    ReadOnlySpan<int> triangles = mesh.RawTriangles(s);
                    // A count not in sixes leaves a run that names no quad.
                    var sub = new Sub(new int[triangles.Length / 6]) { BadRuns = triangles.Length % 6 != 0 ? 1 : 0 };
                    subs[s] = sub;
                    for (int run = 0; run < sub.Entries.Length; run++)
                    {
                        sub.Entries[run] = Classify(triangles.Slice(run * 6, 6));
                        if (sub.Entries[run] == Bad)
                        {
                            sub.BadRuns++;
                        }
                    }
                    sub.Dirty(0, sub.Entries.Length);
                }
                if (layout != before || states.Length != owner.VertexCount / 4)
                {
                    ReadAllQuads(mesh);
                }
            }

            /// <summary>Indexes [start, end) of a submesh were rewritten in place.</summary>
            public void IndicesChanged(Mesh mesh, int subMesh, int start, int end)
            {
                if ((uint)subMesh >= (uint)subs.Length)
                {
                    return;
                }
                Sub sub = subs[subMesh];
                ReadOnlySpan<int> triangles = mesh.RawTriangles(subMesh);
                int before = layout;
                int last = Math.Min(sub.Entries.Length, (end + 5) / 6);
                for (int run = start / 6; run < last; run++)
                {
                    int entry = Classify(triangles.Slice(run * 6, 6));
                    if (entry == sub.Entries[run])
                    {
                        continue;
                    }
                    sub.BadRuns += (entry == Bad ? 1 : 0) - (sub.Entries[run] == Bad ? 1 : 0);
                    sub.Entries[run] = entry;
                    sub.Dirty(run, run + 1);
                }
                if (layout != before)
                {
                    ReadAllQuads(mesh);
                }
            }

            /// <summary>The quads the mesh marks as written since the last upload are checked again.</summary>
            public void QuadsChanged(Mesh mesh)
            {
                if (layout == 0)
                {
                    return;
                }
                Channels ch = new(mesh, owner.VertexCount);
                (ulong[] bits, int low, int high) = mesh.DirtyQuads;
                for (int w = low; w < high; w++)
                {
                    ulong word = bits[w];
                    while (word != 0)
                    {
                        int q = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(word);
                        word &= word - 1;
                        if (q >= states.Length)
                        {
                            return;
                        }
                        Recheck(q, ch);
                    }
                }
            }

            /// <summary>Every quad is checked again (a new pattern, or a first look).</summary>
            public void ReadAllQuads(Mesh mesh)
            {
                states = new byte[owner.VertexCount / 4];
                extents = new float[states.Length];
                irregular = states.Length;
                counter = clockwise = 0;
                maxExtent = 0f;
                maxExtentStale = false;
                if (layout == 0)
                {
                    return;
                }
                Channels ch = new(mesh, owner.VertexCount);
                for (int q = 0; q < states.Length; q++)
                {
                    Recheck(q, ch);
                }
            }

            private void Recheck(int q, in Channels ch)
            {
                byte state = Check(ch.Positions.Slice(q * 4, 4), ch.Uvs.IsEmpty ? default : ch.Uvs.Slice(q * 4, 4), ch.Colors.IsEmpty ? default : ch.Colors.Slice(q * 4, 4), out float extent);
                if (state == Irregular)
                {
                    extent = 0f;
                }
                if (extent >= maxExtent)
                {
                    maxExtent = extent;
                }
                else if (extents[q] >= maxExtent)
                {
                    // The quad that was the largest shrank: the largest is looked for again when next asked.
                    maxExtentStale = true;
                }
                extents[q] = extent;
                byte old = states[q];
                if (state != old)
                {
                    Count(old, -1);
                    Count(state, 1);
                    states[q] = state;
                }
            }

            /// <summary>The mesh's vertex channels a check reads (texture coordinates and colours only when it has them).</summary>
            private readonly ref struct Channels(Mesh mesh, int count)
            {
                public readonly ReadOnlySpan<Vector3> Positions = mesh.RawVertexArray.AsSpan(0, count);
                public readonly ReadOnlySpan<Vector2> Uvs = mesh.RawUv.Length >= count ? mesh.RawUv.AsSpan(0, count) : default;
                public readonly ReadOnlySpan<Color> Colors = mesh.RawColors.Length >= count ? mesh.RawColors.AsSpan(0, count) : default;
            }

            /// <summary>Binds the submesh's list of quads as the bound vertex array's index buffer, writing what changed.</summary>
            public void Bind(int subMesh)
            {
                Sub sub = subs[subMesh];
                // A submesh's list keeps its length until the indexes are laid out again, which makes a new one.
                if (sub.Buffer == 0)
                {
                    fixed (int* e = sub.Entries)
                    {
                        sub.Buffer = GlCalls.CreateBuffer(GlCalls.ElementArrayBuffer, e, Math.Max(1L, sub.Entries.Length) * sizeof(int), owner.Usage);
                    }
                }
                else
                {
                    GlCalls.BindElements(sub.Buffer);
                    if (sub.DirtyStart < sub.DirtyEnd)
                    {
                        fixed (int* e = &sub.Entries[sub.DirtyStart])
                        {
                            GlCalls.Write(GlCalls.ElementArrayBuffer, sub.Buffer, (long)sub.DirtyStart * sizeof(int), e, (long)(sub.DirtyEnd - sub.DirtyStart) * sizeof(int));
                        }
                    }
                }
                sub.DirtyStart = int.MaxValue;
                sub.DirtyEnd = 0;
            }

            public void Unload()
            {
                foreach (Sub sub in subs)
                {
                    sub.Unload();
                }
                subs = [];
            }

            private void Count(byte state, int by)
            {
                switch (state)
                {
                    case Irregular: irregular += by; break;
                    case Counter: counter += by; break;
                    case Clockwise: clockwise += by; break;
                }
            }

            /// <summary>The quad a run of six indexes names (its first vertex / 4), <see cref="Hidden"/>, or <see cref="Bad"/>; the first run that names a quad fixes the mesh's pattern.</summary>
            private int Classify(ReadOnlySpan<int> run)
            {
                int v = run[0];
                if (run[1] == v && run[2] == v && run[3] == v && run[4] == v && run[5] == v)
                {
                    return Hidden;
                }
                if (v % 4 != 0 || (uint)v > (uint)(owner.VertexCount - 4))
                {
                    return Bad;
                }
                bool grid = Matches(run, v, gridPattern), ring = !grid && Matches(run, v, ringPattern);
                if (layout == 0 && (grid || ring))
                {
                    layout = grid ? 1 : 2;
                }
                return (layout == 1 && grid) || (layout == 2 && ring) ? v / 4 : Bad;
            }

            private static bool Matches(ReadOnlySpan<int> run, int v, int[] pattern)
            {
                for (int i = 0; i < 6; i++)
                {
                    if (run[i] != v + pattern[i])
                    {
                        return false;
                    }
                }
                return true;
            }

            /// <summary>
            /// Whether four vertices are an axis-aligned rectangle in the mesh's pattern, flat in depth, with texture
            /// coordinates along its sides and one colour, and which way its triangles wind.
            /// </summary>
            private byte Check(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> c, out float extent)
            {
                extent = 0f;
                // The corner across the diagonal from the first, and the two beside it (x shared, y shared).
                int far = OppositeCorner;
                int sameX, sameY;
                if (layout == 1)
                {
                    sameX = 2;
                    sameY = 1;
                }
                else if (p[0].x == p[1].x)
                {
                    sameX = 1;
                    sameY = 3;
                }
                else
                {
                    sameX = 3;
                    sameY = 1;
                }
                bool rect = p[sameX].x == p[0].x && p[sameY].y == p[0].y && p[far].x == p[sameY].x && p[far].y == p[sameX].y
                    && p[0].z == p[1].z && p[0].z == p[2].z && p[0].z == p[3].z
                    && float.IsFinite(p[0].x) && float.IsFinite(p[0].y) && float.IsFinite(p[0].z) && float.IsFinite(p[far].x) && float.IsFinite(p[far].y);
                if (!rect)
                {
                    return Irregular;
                }
                float dx = p[far].x - p[0].x, dy = p[far].y - p[0].y;
                extent = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
                if (dx == 0f || dy == 0f)
                {
                    return Empty;
                }
                if (!uv.IsEmpty && !(uv[sameX].x == uv[0].x && uv[sameY].y == uv[0].y && uv[far].x == uv[sameY].x && uv[far].y == uv[sameX].y))
                {
                    return Irregular;
                }
                if (!c.IsEmpty && !(c[0] == c[1] && c[0] == c[2] && c[0] == c[3]))
                {
                    return Irregular;
                }
                // The first triangle of either pattern turns from the first corner towards the one sharing its x
                // (grid) or its x or y (ring); its sign in the mesh's plane is the whole quad's.
                Vector3 a = p[0], b = p[layout == 1 ? 2 : 1], d = p[layout == 1 ? 1 : 2];
                float turn = (b.x - a.x) * (d.y - a.y) - (b.y - a.y) * (d.x - a.x);
                return turn > 0f ? Counter : Clockwise;
            }

            private sealed class Sub(int[] entries)
            {
                public int[] Entries { get; } = entries;
                public int BadRuns;
                public uint Buffer;
                public int DirtyStart = int.MaxValue, DirtyEnd;

                public void Dirty(int start, int end)
                {
                    DirtyStart = Math.Min(DirtyStart, start);
                    DirtyEnd = Math.Max(DirtyEnd, end);
                }

                public void Unload()
                {
                    GlCalls.DeleteBuffer(Buffer);
                    Buffer = 0;
                }
            }
        }
    }
}
