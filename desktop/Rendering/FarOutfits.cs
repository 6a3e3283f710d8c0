using System.Numerics;
using Zorv.Desktop.Skinning;
using Zorv.Engine;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// What a far character is drawn as: the coarse body joined with a coarse copy of each prop that it
/// carries, bound to the bone that the prop's mount point follows. The shader then skins a far
/// character and all it holds in one instanced draw from the character's own values, and its mount
/// points need no placing. A piece is one prop mesh on one mount point; an outfit is a set of
/// pieces, one bit each, and its mesh is joined the first time it is asked for.
/// </summary>
internal sealed class FarOutfits(SkinnedMesh body)
{
    private const int MOST_PIECES = 31;

    private readonly List<(Mesh Prop, int Mount, SkinnedMesh Riding)> pieces = [];
    private readonly Dictionary<int, SkinnedMesh> joined = [];

    /// <summary>The prop, drawn far as the coarse mesh, on the mount point that follows the bone with the grip at the offset.</summary>
    public void Add(Mesh prop, SkinnedMesh coarse, int mount, int bone, Vector3 grip)
    {
        if (pieces.Count == MOST_PIECES)
        {
            throw new InvalidOperationException($"An outfit has room for {MOST_PIECES} pieces.");
        }
        pieces.Add((prop, mount, coarse.OnBone(bone, grip)));
    }

    /// <summary>The piece of the prop on the mount point; -1 for none (a prop that the outfits do not know is drawn where it is placed).</summary>
    public int Piece(Mesh? prop, int mount)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            if (ReferenceEquals(pieces[i].Prop, prop) && pieces[i].Mount == mount)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The body with the pieces whose bits are set.</summary>
    public SkinnedMesh Of(int outfit)
    {
        if (!joined.TryGetValue(outfit, out SkinnedMesh? mesh))
        {
            List<SkinnedMesh> parts = [body];
            for (int i = 0; i < pieces.Count; i++)
            {
                if ((outfit & (1 << i)) != 0)
                {
                    parts.Add(pieces[i].Riding);
                }
            }
            joined[outfit] = mesh = parts.Count == 1 ? body : SkinnedMesh.Join(parts);
        }
        return mesh;
    }
}
