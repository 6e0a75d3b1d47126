/*
 * Checks that the world matrix, position and rotation a Transform hands out stay right after
 * random changes anywhere in its hierarchy. After each change the test compares all nodes with
 * reference values worked out afresh from the local values, so a world value kept too long shows
 * up as a difference. The fixed seed makes a failing step repeatable.
 */
using System.Numerics;
using Carretera.Engine;

namespace Carretera.Tests.Engine;

public class TransformTests
{
    // What the world pose must be, walked up the parents every time.
    static Matrix4x4 Referencia(Transform t)
    {
        // System.Numerics matrices act on row vectors, so the local step stands left of the
        // parent's. A child at x 1 under an unturned, unscaled parent at x 10 comes out at x 11.
        var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent == null ? m : m * Referencia(t.parent);
    }

    /// <summary>
    /// Quaternions multiply the other way round: the parent's stands left. Working without the
    /// matrix avoids the skew that uneven scales bring into it.
    /// </summary>
    static Quaternion RotacionReferencia(Transform t) =>
        t.parent == null ? t.localRotation : Quaternion.Normalize(RotacionReferencia(t.parent) * t.localRotation);

    [Fact]
    public void Kept_world_poses_follow_every_change_above_them()
    {
        using var w = new TestWorld();
        var azar = new Random(21);
        var nodos = Enumerable.Range(0, 12).Select(i => new GameObject("n" + i).transform).ToList();
        // Each node takes a parent of lower index, so the start is one tree under node 0 without
        // loops.
        for (int i = 1; i < nodos.Count; i++) nodos[i].SetParent(nodos[azar.Next(i)]);
        float R() => (float)(azar.NextDouble() * 2 - 1);
        for (int paso = 0; paso < 400; paso++)
        {
            var t = nodos[azar.Next(nodos.Count)];
            switch (azar.Next(6))
            {
                case 0: t.localPosition = new Vector3(R(), R(), R()) * 10; break;
                // R() lies in [-1, 1), so adding 1.5 keeps W at 0.5 or more and the quaternion can
                // be normalized.
                case 1: t.localRotation = Quaternion.Normalize(new Quaternion(R(), R(), R(), R() + 1.5f)); break;
                // Scales stay between 0.5 and 1.5, never zero, so world values can be turned back
                // into local ones.
                case 2: t.localScale = new Vector3(1 + R() * 0.5f, 1 + R() * 0.5f, 1 + R() * 0.5f); break;
                case 3: t.position = new Vector3(R(), R(), R()) * 20; break;
                case 4: t.rotation = Quaternion.Normalize(new Quaternion(R(), R(), R(), R() + 1.5f)); break;
                default:
                    // a new parent that is not under it, keeping the world pose or not
                    var p = nodos[azar.Next(nodos.Count)];
                    bool debajo = false;
                    // The walk starts at p itself, so t is also refused as its own parent;
                    // otherwise a loop would arise.
                    for (var q = p; q != null; q = q.parent) debajo |= q == t;
                    if (!debajo) t.SetParent(p, azar.Next(2) == 0);
                    break;
            }
            // read a few first, so stale values would be kept if a change failed to reach them
            foreach (var n in nodos.OrderBy(_ => azar.Next()).Take(4)) _ = n.localToWorldMatrix;
            foreach (var n in nodos)
            {
                var esperado = Referencia(n);
                var m = n.localToWorldMatrix;
                for (int k = 0; k < 16; k++) Assert.True(MathF.Abs(m[k / 4, k % 4] - esperado[k / 4, k % 4]) < 1e-3f, $"step {paso}: {n.gameObject.name} world matrix is stale");
                Assert.True(Vector3.Distance(n.position, esperado.Translation) < 1e-3f, $"step {paso}: {n.gameObject.name} position is stale");
                // q and -q are the same rotation, hence the absolute value of the dot product.
                Assert.True(MathF.Abs(Quaternion.Dot(n.rotation, RotacionReferencia(n))) > 0.9999f, $"step {paso}: {n.gameObject.name} rotation is stale");
            }
        }
    }
}
