/*
 * Turns the proportions in FormaCoche into the meshes of a car. De is the way in: it looks the
 * model up in a locked cache and calls Construir only on the first request. Construir fills one
 * builder per mesh, starting with the lower body, then the cabin, lamps, the extras of the model
 * and the wheel; Cabina and BarraLuces add to the builders they are given. Positions are in
 * metres, with x across the car, y up from the road and +z to the front. Every car of a model
 * holds the same MallaCoche, so a change to a returned mesh shows on all of them.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Content.Meshes;

/// <summary>
/// The low-poly meshes of a car model: the painted body, the fixed-colour details (glass, bumpers,
/// liveries), the lamps, the brake lamps and one wheel.
/// </summary>
public sealed class MallaCoche
{
    public Mesh carroceria, detalles, luces, lucesFreno, rueda;
    public FormaCoche forma;

    /// <summary>
    /// Read and written only under the lock in De. Entries are never removed, so a model's meshes
    /// stay for the life of the process.
    /// </summary>
    static readonly Dictionary<nombreModelos, MallaCoche> cache = new();

    static readonly Color Cristal = new(0.13f, 0.17f, 0.23f);
    static readonly Color Plastico = new(0.12f, 0.12f, 0.13f);
    static readonly Color Cromado = new(0.62f, 0.64f, 0.68f);
    static readonly Color BlancoLibrea = new(0.95f, 0.95f, 0.95f);
    static readonly Color RojoMarca = new(0.85f, 0.1f, 0.12f);
    static readonly Color Faro = new(1f, 0.97f, 0.82f);
    static readonly Color Piloto = new(0.55f, 0.05f, 0.05f);
    static readonly Color Freno = new(1f, 0.12f, 0.1f);

    /// <summary>The meshes of a model, made once and shared by every car of that model.</summary>
    public static MallaCoche De(nombreModelos modelo)
    {
        // An undefined value, such as a number cast to the enum, becomes the sedan before the
        // lookup, so it shares the sedan's entry instead of adding its own.
        if (!Enum.IsDefined(modelo)) modelo = nombreModelos.SEDAN;
        // The lock is held while building, so two threads asking for the same new model get one
        // set of meshes. If Construir throws, nothing is stored and the next request tries again.
        lock (cache)
        {
            if (!cache.TryGetValue(modelo, out var m)) cache[modelo] = m = Construir(modelo);
            return m;
        }
    }

    static MallaCoche Construir(nombreModelos modelo)
    {
        var f = FormaCoche.De(modelo);
        var pintura = new MeshBuilder { Surface = Surface.CarPaint }; var fijo = new MeshBuilder(); var luz = new MeshBuilder(); var freno = new MeshBuilder();
        // Half sizes, because the car is centred on x = 0 and z = 0: the sedan, 4.5 by 1.8, runs
        // from -2.25 to 2.25 in z and from -0.9 to 0.9 in x.
        float L = f.largo / 2, W = f.ancho / 2;
        bool caja = modelo == nombreModelos.AMBULANCIA;

        // Lower body: chamfered nose and tail.
        float morro = modelo == nombreModelos.DEPORTIVO ? 0.55f : modelo == nombreModelos.VAN ? 0.15f : 0.3f;
        // Profile points are (z, y), pulled across the full width. On the sedan the nose rises
        // straight to y = 0.72 and slopes back to the waist, 0.88, at z = 1.95.
        pintura.ExtrudeX(new[]
        {
            new Vector2(L, f.bajo), new Vector2(L, f.cintura - 0.16f), new Vector2(L - morro, f.cintura),
            new Vector2(-L + 0.2f, f.cintura), new Vector2(-L, f.cintura - 0.1f), new Vector2(-L, f.bajo),
        }, -W, W, Color.White);

        // Half width of the cabin, set in from the body sides: 0.9 - 0.12 = 0.78 on the sedan.
        float wc = W - f.entradaCabina;
        if (caja)
        {
            // Cab in front, a tall box body behind it.
            Cabina(pintura, fijo, f, wc, f.baseParabrisas, f.altoParabrisas, f.finTecho, f.baseLuneta, f.techo - 0.25f, false);
            // With the ambulance's numbers the box spans y 1.05 to 2.10 and z -2.6 to 1.0, so it
            // rises above the cab roof at 1.75 and ends 0.1 behind that roof's rear edge. Its
            // sides lie at x = 0.99, and the stripe and crosses below stand slightly proud of
            // them.
            pintura.Box(new Vector3(0, (f.cintura + f.techo) / 2 + 0.05f, (-L + f.finTecho) / 2 - 0.05f), new Vector3(f.ancho - 0.02f, f.techo - f.cintura + 0.1f, f.finTecho + L - 0.1f), Color.White);
            float zc = (-L + f.finTecho) / 2, ym = (f.cintura + f.techo) / 2 + 0.05f;
            foreach (float s in new[] { -1f, 1f })
            {
                fijo.Box(new Vector3(s * (W - 0.005f), f.cintura + 0.12f, zc), new Vector3(0.02f, 0.14f, f.finTecho + L - 0.2f), RojoMarca);
                fijo.Box(new Vector3(s * (W - 0.005f), ym + 0.1f, zc), new Vector3(0.025f, 0.55f, 0.16f), RojoMarca);
                fijo.Box(new Vector3(s * (W - 0.005f), ym + 0.1f, zc), new Vector3(0.025f, 0.16f, 0.55f), RojoMarca);
            }
            fijo.Box(new Vector3(0, ym + 0.1f, -L + 0.005f), new Vector3(0.16f, 0.5f, 0.02f), RojoMarca);
            fijo.Box(new Vector3(0, ym + 0.1f, -L + 0.005f), new Vector3(0.5f, 0.16f, 0.02f), RojoMarca);
            // Takes the lowered cab roof height, as Cabina did; with f.techo the bar would float
            // 0.25 above the cab.
            BarraLuces(fijo, luz, f.techo - 0.25f, (f.altoParabrisas + f.finTecho) / 2 + 0.1f, 1.1f);
            luz.Box(new Vector3(-W + 0.12f, f.techo + 0.12f, -L + 0.12f), new Vector3(0.14f, 0.1f, 0.1f), new Color(0.2f, 0.45f, 1f));
            luz.Box(new Vector3(W - 0.12f, f.techo + 0.12f, -L + 0.12f), new Vector3(0.14f, 0.1f, 0.1f), new Color(1f, 0.15f, 0.15f));
        }
        else Cabina(pintura, fijo, f, wc, f.baseParabrisas, f.altoParabrisas, f.finTecho, f.baseLuneta, f.techo, modelo != nombreModelos.DEPORTIVO);

        // Bumpers, grille and lamps.
        fijo.Box(new Vector3(0, f.bajo + 0.1f, L + 0.03f), new Vector3(f.ancho - 0.05f, 0.2f, 0.1f), Plastico);
        fijo.Box(new Vector3(0, f.bajo + 0.1f, -L - 0.03f), new Vector3(f.ancho - 0.05f, 0.2f, 0.1f), Plastico);
        fijo.Box(new Vector3(0, f.cintura - 0.28f, L + 0.005f), new Vector3(f.ancho * 0.4f, 0.14f, 0.02f), Plastico);
        foreach (float s in new[] { -1f, 1f })
        {
            luz.Box(new Vector3(s * (W - 0.22f), f.cintura - 0.22f, L + 0.01f), new Vector3(0.32f, 0.12f, 0.03f), Faro);
            luz.Box(new Vector3(s * (W - 0.18f), f.cintura - 0.2f, -L - 0.01f), new Vector3(0.26f, 0.12f, 0.03f), Piloto);
            // Slightly larger than the tail lamp and 0.02 further back, so it covers that lamp
            // from behind when drawn. It goes to its own builder to stay separate from the lamps
            // in luces.
            freno.Box(new Vector3(s * (W - 0.18f), f.cintura - 0.2f, -L - 0.03f), new Vector3(0.28f, 0.14f, 0.03f), Freno);
            // Side skirts darken the sill under the doors.
            fijo.Box(new Vector3(s * (W + 0.005f), f.bajo + 0.06f, 0), new Vector3(0.02f, 0.12f, f.batalla - 2 * f.radioRueda - 0.1f), Plastico);
        }

        // POLICIA and TAXI take the default proportions in FormaCoche.De, the same as the sedan,
        // so these parts are what sets their shapes apart. The ambulance got its extras above.
        switch (modelo)
        {
            case nombreModelos.POLICIA:
                foreach (float s in new[] { -1f, 1f })
                    fijo.Box(new Vector3(s * (W + 0.006f), (f.bajo + f.cintura) / 2 + 0.05f, 0.05f), new Vector3(0.02f, f.cintura - f.bajo - 0.2f, 1.7f), BlancoLibrea);
                fijo.Box(new Vector3(0, f.bajo + 0.12f, L + 0.12f), new Vector3(1.0f, 0.3f, 0.06f), Plastico);
                BarraLuces(fijo, luz, f.techo, (f.altoParabrisas + f.finTecho) / 2, 1.2f);
                break;
            case nombreModelos.TAXI:
                fijo.Box(new Vector3(0, f.techo + 0.03f, (f.altoParabrisas + f.finTecho) / 2), new Vector3(0.5f, 0.06f, 0.2f), Plastico);
                luz.Box(new Vector3(0, f.techo + 0.14f, (f.altoParabrisas + f.finTecho) / 2), new Vector3(0.62f, 0.16f, 0.2f), new Color(1f, 0.86f, 0.2f));
                // Chequered band of twelve tiles from z = -1.31 to 1.33. Odd tiles sit 0.07
                // higher, exactly one tile height, so dark and white ones meet at the corners and
                // the paint shows in the squares between.
                foreach (float s in new[] { -1f, 1f })
                    for (int i = 0; i < 12; i++)
                        fijo.Box(new Vector3(s * (W + 0.006f), f.cintura - 0.1f + (i % 2) * 0.07f, -1.2f + i * 0.22f), new Vector3(0.02f, 0.07f, 0.22f), i % 2 == 0 ? Plastico : BlancoLibrea);
                break;
            case nombreModelos.DEPORTIVO:
                foreach (float s in new[] { -0.55f, 0.55f })
                    fijo.Box(new Vector3(s, f.cintura + 0.12f, -L + 0.22f), new Vector3(0.06f, 0.22f, 0.08f), Plastico);
                fijo.Box(new Vector3(0, f.cintura + 0.25f, -L + 0.2f), new Vector3(f.ancho - 0.15f, 0.05f, 0.32f), Plastico);
                foreach (float s in new[] { -1f, 1f })
                    fijo.Box(new Vector3(s * (W + 0.006f), f.cintura - 0.25f, -0.55f), new Vector3(0.02f, 0.16f, 0.6f), Plastico);
                // Ends at z = L - 0.55, just where the bonnet begins to slope down to the nose.
                fijo.Box(new Vector3(0, f.cintura + 0.005f, L - 0.8f), new Vector3(0.7f, 0.02f, 0.5f), Plastico);
                break;
            case nombreModelos.TODOCAMINO:
                foreach (float s in new[] { -1f, 1f })
                {
                    fijo.Box(new Vector3(s * (wc - 0.12f), f.techo + 0.05f, (f.altoParabrisas + f.finTecho) / 2), new Vector3(0.05f, 0.06f, f.altoParabrisas - f.finTecho - 0.2f), Cromado);
                    // Wheel arch trim, centred on the axle at half the wheelbase and 0.3 longer
                    // than the wheel's diameter.
                    fijo.Box(new Vector3(s * (W + 0.01f), f.bajo + 0.2f, f.batalla / 2), new Vector3(0.04f, 0.34f, 2 * f.radioRueda + 0.3f), Plastico);
                    fijo.Box(new Vector3(s * (W + 0.01f), f.bajo + 0.2f, -f.batalla / 2), new Vector3(0.04f, 0.34f, 2 * f.radioRueda + 0.3f), Plastico);
                }
                // Spare wheel on the tail. CylinderX lays its axis along x, so the cylinder is
                // first turned to point along z and then moved behind the body; in the other order
                // the rotation would swing it out to one side.
                fijo.Transform = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, f.cintura - 0.05f, -L - 0.15f);
                fijo.CylinderX(Vector3.Zero, f.radioRueda * 0.95f, 0.22f, 10, Plastico, Cromado);
                // Without this reset, whatever is added to fijo later would be turned and moved
                // like the spare wheel.
                fijo.Transform = Matrix4x4.Identity;
                break;
            case nombreModelos.VAN:
                foreach (float s in new[] { -1f, 1f })
                {
                    fijo.Box(new Vector3(s * (W + 0.005f), (f.bajo + f.techo) / 2, -0.2f), new Vector3(0.02f, f.techo - f.bajo - 0.35f, 0.03f), Plastico);
                    fijo.Box(new Vector3(s * (W + 0.005f), f.cintura - 0.2f, 0.2f), new Vector3(0.02f, 0.05f, 1.6f), Cromado);
                }
                break;
        }

        var rueda = new MeshBuilder { Surface = Surface.Rubber };
        rueda.CylinderX(Vector3.Zero, f.radioRueda, f.anchoRueda, 14, new Color(0.1f, 0.1f, 0.11f), new Color(0.16f, 0.16f, 0.17f));
        rueda.Surface = Surface.Metal;
        // The hub is 0.02 wider than the tyre, so it stands out 0.01 on each side instead of being
        // buried in the rubber. Both cylinders are centred on the origin, so the mesh turns about
        // its own axle.
        rueda.CylinderX(new Vector3(0, 0, 0), f.radioRueda * 0.6f, f.anchoRueda + 0.02f, 10, Cromado, Cromado);

        string n = modelo.ToString();
        return new MallaCoche
        {
            forma = f,
            carroceria = pintura.ToMesh(n + " carroceria"), detalles = fijo.ToMesh(n + " detalles"),
            luces = luz.ToMesh(n + " luces"), lucesFreno = freno.ToMesh(n + " luces de freno"), rueda = rueda.ToMesh(n + " rueda"),
        };
    }

    /// <summary>The glasshouse: windscreen, roof and rear window over the waist, with its glass.</summary>
    static void Cabina(MeshBuilder pintura, MeshBuilder fijo, FormaCoche f, float wc, float zBase, float zAlto, float zFin, float zLuneta, float techo, bool dosVentanas)
    {
        // Corners as (z, y), in the order the panes below index them: 0 windscreen base, 1
        // windscreen top, 2 rear end of the roof, 3 rear window base.
        var perfil = new[] { new Vector2(zBase, f.cintura), new Vector2(zAlto, techo), new Vector2(zFin, techo), new Vector2(zLuneta, f.cintura) };
        pintura.ExtrudeX(perfil, -wc, wc, Color.White);
        Vector3 P(float x, Vector2 zy) => new(x, zy.Y, zy.X);
        // Perpendicular to the windscreen's slope. With the roof above the waist its z comes out
        // negative, so the next line flips it to face outwards: on the sedan it ends near (0,
        // 0.72, 0.69), up and forward.
        var frente = Vector3.Normalize(new Vector3(0, zAlto - zBase, -(techo - f.cintura)));
        if (frente.Z < 0) frente = -frente;
        fijo.Surface = Surface.Glass;
        fijo.Panel(P(-wc, perfil[0]), P(wc, perfil[0]), P(wc, perfil[1]), P(-wc, perfil[1]), 0.08f, 0.012f, Cristal, new Vector3(0, frente.Y, frente.Z));
        var atras = Vector3.Normalize(new Vector3(0, zLuneta - zFin, techo - f.cintura));
        atras = new Vector3(0, MathF.Abs(atras.Y), -MathF.Abs(atras.Z));
        // A rear window leaning less than 0.05 counts as upright and faces straight back, as on
        // the ambulance, where both ends are at z = 1.10.
        if (MathF.Abs(zFin - zLuneta) < 0.05f) atras = -Vector3.UnitZ;
        fijo.Panel(P(-wc, perfil[3]), P(wc, perfil[3]), P(wc, perfil[2]), P(-wc, perfil[2]), 0.08f, 0.012f, Cristal, atras);
        foreach (float s in new[] { -1f, 1f })
        {
            var o = new Vector3(s, 0, 0);
            float x = s * wc;
            if (!dosVentanas) { fijo.Panel(P(x, perfil[0]), P(x, perfil[1]), P(x, perfil[2]), P(x, perfil[3]), 0.07f, 0.012f, Cristal, o); continue; }
            // Splits the side glass at the middle of the roof and leaves a post 0.1 wide: on the
            // sedan zm is -0.3, so the panes stop at -0.25 and -0.35.
            float zm = (zAlto + zFin) / 2;
            fijo.Panel(P(x, perfil[0]), P(x, perfil[1]), new Vector3(x, techo, zm + 0.05f), new Vector3(x, f.cintura, zm + 0.05f), 0.06f, 0.012f, Cristal, o);
            fijo.Panel(new Vector3(x, f.cintura, zm - 0.05f), new Vector3(x, techo, zm - 0.05f), P(x, perfil[2]), P(x, perfil[3]), 0.06f, 0.012f, Cristal, o);
        }
        // The bumpers, trim and liveries go into this same builder after the cabin and would
        // otherwise be glass.
        fijo.Surface = Surface.Plain;
    }

    /// <summary>A roof light bar: blue on the left, red on the right.</summary>
    static void BarraLuces(MeshBuilder fijo, MeshBuilder luz, float techo, float z, float ancho)
    {
        fijo.Box(new Vector3(0, techo + 0.04f, z), new Vector3(ancho, 0.08f, 0.26f), Plastico);
        // Each lamp is 0.04 narrower than half the bar, which leaves a 0.04 gap in the middle: at
        // a width of 1.2 the blue one spans x -0.58 to -0.02. Its lower 0.01 sinks into the base.
        luz.Box(new Vector3(-ancho / 4, techo + 0.12f, z), new Vector3(ancho / 2 - 0.04f, 0.1f, 0.22f), new Color(0.15f, 0.35f, 1f));
        luz.Box(new Vector3(ancho / 4, techo + 0.12f, z), new Vector3(ancho / 2 - 0.04f, 0.1f, 0.22f), new Color(1f, 0.12f, 0.12f));
    }
}
