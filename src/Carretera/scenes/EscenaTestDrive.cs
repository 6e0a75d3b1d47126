/*
 * Assembles a self-contained place to drive: light and fog, the ground with its obstacles, eight
 * cars, a chase camera and the driving display. The cars all stand at Salida with just the first
 * active, and CambiarCoche receives the list, the start pose and the camera to switch between
 * them. Each switch reports through alCambiar, which refreshes the data line and the car's
 * picture. Escenario builds the ground separately and shares nothing with the rest.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>The development driving scene: a test ground and one prepared car of each model, switched with C.</summary>
public static class EscenaTestDrive
{
    /// <summary>
    /// Slightly above the ground, whose collider lies at 0.025, so a car settles onto it instead of
    /// starting inside it.
    /// </summary>
    public static readonly Vector3 Salida = new(-50, 0.2f, -30);

    public static void Build()
    {
        Idioma.Actual = Idioma.AlArrancar(); // opened straight from the command line, without the start-up scene
        // Comes before the scene's own values, which it would otherwise wipe.
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.34f, 0.38f, 0.48f);
        RenderSettings.fogColor = new Color(0.66f, 0.72f, 0.82f);
        RenderSettings.skyHorizon = new Color(0.74f, 0.79f, 0.87f);
        RenderSettings.fogStartDistance = 90; RenderSettings.fogEndDistance = 480;

        var sol = new GameObject("Sol");
        sol.transform.rotation = MathX.Euler(45, 30, 0);
        sol.AddComponent<Light>().color = new Color(1f, 0.93f, 0.8f);

        Escenario();

        var mallas = new GameObject("ManagerMallas").AddComponent<ManagerMallas>();
        var colores = new GameObject("ManagerColores").AddComponent<ManagerColores>();
        // One paint per model, read as pinturas[m - 1] for models 1 to 8. A ninth model needs a
        // ninth entry here, or the loop fails with an index out of range.
        var pinturas = new[] { coloresCoches.Rojo, coloresCoches.Gris, coloresCoches.AzulBase, coloresCoches.Blanco, coloresCoches.Blanco, coloresCoches.Negro, coloresCoches.Amarillo, coloresCoches.Naranja };
        var coches = new List<GameObject>();
        var pinturaDe = new Dictionary<GameObject, coloresCoches>();
        // Finds the paint a car was given, for its picture; a car not in the table counts as
        // AzulBase.
        coloresCoches Pintura(GameObject c) => pinturaDe.TryGetValue(c, out var p) ? p : coloresCoches.AzulBase;
        var rot = Quaternion.Identity;
        for (int m = 1; m <= 8; m++)
        {
            var modelo = (nombreModelos)m;
            var coche = mallas.getCocheJugador(modelo).Instanciar(Salida, rot);
            var estadisticas = AjusteCoche.baseDe(modelo, pinturas[m - 1]);
            AjusteCoche.aplicar(coche, estadisticas, colores);
            // No race start happens in this scene, so each drivetrain is told here that the race
            // is on.
            coche.GetComponent<KRZ_Drivetrain>().carreraComienza = true;
            // Every car is placed on the same spot, so all but the first are switched off to keep
            // them from colliding.
            if (m > 1) coche.SetActive(false);
            coches.Add(coche);
            pinturaDe[coche] = pinturas[m - 1];
        }

        var camObj = new GameObject("Camara") { tag = "MainCamera", layer = Capas.Camara };
        // Begins 12 above and 20 behind the car, which faces along positive Z with the identity
        // rotation.
        camObj.transform.position = Salida + new Vector3(0, 12, -20);
        var cam = camObj.AddComponent<Carretera.Engine.Render.Camera>();
        cam.fieldOfView = 60; cam.farClipPlane = 520;
        var chase = camObj.AddComponent<KRZ_Camera>();
        camObj.AddComponent<Carretera.Engine.Audio.AudioListener>();
        chase.lookAtHeight = 0.45f;

        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = Widget.Create<Image>("FondoTitulo", canvas.transform);
        fondo.Anchor(0, 0, 740, 76, 0, 0, 12, 12); fondo.color = Theme.PanelOver3D; fondo.cornerRadius = Theme.Radius;
        var fondoAyuda = Widget.Create<Image>("FondoAyuda", canvas.transform);
        fondoAyuda.Anchor(1, 0, 500, 64, 1, 0, -12, 12); fondoAyuda.color = Theme.PanelOver3D; fondoAyuda.cornerRadius = Theme.Radius;
        var titulo = UiBuilder.Translated(canvas.transform, "Titulo", "pistaPruebas", Theme.Heading, Theme.TextColor);
        titulo.Anchor(0, 0, 560, 36, 0, 0, 24, 20);
        var coche1 = Widget.Create<Text>("Coche", canvas.transform);
        coche1.Anchor(0, 0, 700, 26, 0, 0, 24, 60); coche1.fontSize = Theme.Body; coche1.color = Theme.Accent;
        var ayuda = Widget.Create<Text>("Ayuda", canvas.transform);
        ayuda.Anchor(1, 0, 476, 76, 1, 0, -24, 20); ayuda.fontSize = Theme.Small; ayuda.color = Theme.TextSecondary; ayuda.align = TextAlign.Right; ayuda.valign = TextVAlign.Top;
        var plegable = canvas.gameObject.AddComponent<AyudaConduccion>();
        plegable.fondo = fondoAyuda; plegable.texto = ayuda;
        plegable.claveAbierta = "pistaPruebasAyuda"; plegable.clavePlegada = "pistaPruebasAyudaPlegada";

        var tablero = Velocimetro.Crear(canvas.transform, canvas.gameObject);

        ControlesPantalla.Crear(canvas.transform);
        HudRadio.Crear(canvas.transform);
        var boton = Widget.Create<BotonConduccion>("CambiarCoche", canvas.transform);
        boton.Anchor(0, 0, 200, 44, 0, 0, 24, 96); boton.clave = "cambiarCocheTecla"; boton.eje = null;

        var cambio = new GameObject("CambiarCoche").AddComponent<CambiarCoche>();
        boton.alPulsar.AddListener(cambio.cambiarCoche);
        cambio.listaCoches = coches; cambio.posInicial = Salida; cambio.rotInicial = rot;
        cambio.camara = chase; cambio.dashboard = tablero;
        // Writes the car's name and four rounded figures: torque, top speed, high-speed steering
        // angle and mass. An existing LocalizedText is reused, so switching cars does not pile up
        // components. The name travels as a TranslatedArg holding its key rather than as finished
        // text.
        void Rotulo(GameObject c)
        {
            var d = c.GetComponent<KRZ_Drivetrain>();
            var ficha = coche1.gameObject.GetComponent<LocalizedText>() ?? coche1.gameObject.AddComponent<LocalizedText>();
            ficha.SetKey("pistaPruebasFicha", new TranslatedArg(NombreModelo.clave(c.GetComponent<CocheCreado>().modelo)),
                MathF.Round(d.engineTorque), MathF.Round(d.maximumSpeed), MathF.Round(d.highSpeedSteerAngle), MathF.Round(c.GetComponent<Rigidbody>().mass));
        }
        var marco = Widget.Create<Image>("MarcoFoto", canvas.transform);
        marco.Anchor(0, 0, 200, 128, 0, 0, 24, 152); marco.color = Theme.PanelOver3D; marco.cornerRadius = Theme.Radius;
        var foto = Widget.Create<Image>("Foto", marco.transform);
        foto.Fill(4, 4, 4, 4);
        cambio.alCambiar = c => { Rotulo(c); foto.textureId = ImagenesCoches.getImagen(c.GetComponent<CocheCreado>().modelo, Pintura(c)); };
        // No switch has happened yet, so the first car's data and picture are filled in by hand.
        // The picture widget must exist before this runs.
        cambio.alCambiar(coches[0]);

        // PanelSonidoCarrera is looked up on the canvas at this moment, so whatever adds it has to
        // run earlier.
        PanelPausa.Crear(canvas.transform, canvas.gameObject.GetComponent<PanelSonidoCarrera>());
    }

    /// <summary>Ground, ramp, walls and cones.</summary>
    static void Escenario()
    {
        var suelo = new GameObject("Suelo") { tag = "Carretera" };
        suelo.AddComponent<MeshRenderer>().mesh = MallaPistaPruebas.Suelo();
        var col = suelo.AddComponent<MeshCollider>();
        // Here h is half a side, so the ground collider is a flat square of 700 by 700 made of two
        // triangles that share a diagonal.
        const float h = 350, y = 0.025f; // level with the painted asphalt, so tyres sit on it rather than in it
        col.vertices = new[] { new Vector3(-h, y, -h), new Vector3(-h, y, h), new Vector3(h, y, h), new Vector3(h, y, -h) };
        col.triangles = new[] { 0, 1, 2, 0, 2, 3 };

        var rampaMalla = MallaPistaPruebas.Rampa(8, 16, 2.4f);
        var rampa = new GameObject("Rampa") { layer = Capas.Limites };
        rampa.transform.position = new Vector3(-20, 0, 10);
        rampa.AddComponent<MeshRenderer>().mesh = rampaMalla;
        var rc = rampa.AddComponent<MeshCollider>();
        // The collider takes the drawn mesh's own vertices and indices, so changing the ramp's
        // size keeps what is seen and what is hit the same.
        rc.vertices = rampaMalla.vertices; rc.triangles = rampaMalla.indices;

        // Makes a wall from the centre of its base and its full size. The box collider is centred
        // on itself, so it is raised by half the height: 0.6 for a wall of 1.2.
        void Muro(string nombre, Vector3 pos, Vector3 tam)
        {
            var m = new GameObject(nombre) { layer = Capas.Limites, tag = "Muro" };
            m.transform.position = pos;
            m.AddComponent<MeshRenderer>().mesh = MallaPistaPruebas.Muro(tam);
            var b = m.AddComponent<BoxCollider>();
            b.center = new Vector3(0, tam.Y / 2, 0); b.size = tam;
        }
        Muro("MuroNorte", new Vector3(10, 0, 72), new Vector3(200, 1.2f, 1));
        Muro("MuroSur", new Vector3(10, 0, -72), new Vector3(200, 1.2f, 1));
        Muro("MuroOeste", new Vector3(-92, 0, 0), new Vector3(1, 1.2f, 140));
        Muro("MuroPruebas", new Vector3(-60, 0, 20), new Vector3(14, 1.6f, 1));

        var cono = MallaPistaPruebas.Cono();
        // Four corners of a 0.4 square and a tip at 0.72: a simple pyramid stands in for the round
        // cone in collisions.
        var puntos = new[] { new Vector3(-0.2f, 0, -0.2f), new Vector3(0.2f, 0, -0.2f), new Vector3(0.2f, 0, 0.2f), new Vector3(-0.2f, 0, 0.2f), new Vector3(0, 0.72f, 0) };
        for (int i = 0; i < 12; i++)
        {
            var c = new GameObject("Cono") { tag = "nonCollision" };
            // Two rows of six, 8 apart, with odd cones pushed 2 further along Z for a zigzag. Cone
            // 7 gets x = -10 + 1 * 8 = -2 and z = -45 + 8 + 2 = -35; i / 6 is an integer division
            // that picks the row.
            c.transform.position = new Vector3(-10 + (i % 6) * 8, 0.02f, -45 + (i / 6) * 8 + (i % 2) * 2);
            c.AddComponent<MeshRenderer>().mesh = cono;
            c.AddComponent<ConvexCollider>().points = puntos;
            var rb = c.AddComponent<Rigidbody>();
            // The centre of mass sits low, at 0.15 of a height of 0.72, which makes the cone
            // harder to tip over.
            rb.mass = 4; rb.centerOfMass = new Vector3(0, 0.15f, 0); rb.angularDrag = 0.5f;
        }
    }
}
