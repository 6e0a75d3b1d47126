using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Ai;

/// <summary>A health bar that floats over a car on screen; it follows the car every frame and hides behind the camera.</summary>
public sealed class BarraVidaFlotante : Component
{
    public Transform objetivo;
    public Widget barra;
    public float altura = 2.2f;

    /// <summary>Makes the bar (hidden) for a car on the scene's shared overlay canvas; returns the bar's object.</summary>
    public static GameObject Crear(GameObject coche, out Slider slider)
    {
        var raiz = GameObject.Find("BarrasVida")?.GetComponent<Canvas>() ?? Canvas.CreateRoot("BarrasVida", "Untagged", -1);
        var marco = UiBuilder.Panel(raiz.transform, "Vida " + coche.name, Theme.PanelOver3D, 4, false);
        marco.offsetMin = Vector2.Zero; marco.offsetMax = new Vector2(90, 14);
        slider = UiBuilder.Slider(marco.transform, "Barra", 0, 100, 100);
        slider.Fill(2, 2, 2, 2);
        slider.interactable = false;
        slider.fillColor = Theme.Danger;
        var seguir = marco.gameObject.AddComponent<BarraVidaFlotante>();
        seguir.objetivo = coche.transform;
        seguir.barra = marco;
        return marco.gameObject;
    }

    public override void LateUpdate()
    {
        if (objetivo == null || objetivo.gameObject.IsDestroyed) { gameObject.SetActive(false); return; }
        var cam = Camera.main;
        var p = cam == null ? null : APantalla(cam, objetivo.position + Vector3.UnitY * altura, Canvas.Size);
        if (p is not Vector2 s) { barra.alpha = 0; return; }
        barra.alpha = 1;
        barra.anchorMin = barra.anchorMax = Vector2.Zero;
        barra.offsetMin = new Vector2(s.X - 45, s.Y - 7);
        barra.offsetMax = new Vector2(s.X + 45, s.Y + 7);
    }

    /// <summary>Where a world point falls on a canvas of <paramref name="tam"/> seen from <paramref name="cam"/>; null behind it.</summary>
    public static Vector2? APantalla(Camera cam, Vector3 punto, Vector2 tam)
    {
        var local = cam.transform.InverseTransformPoint(punto);
        if (local.Z < cam.nearClipPlane) return null;
        float t = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad);
        float aspecto = tam.X / MathF.Max(1f, tam.Y);
        float x = local.X / (local.Z * t * aspecto), y = local.Y / (local.Z * t);
        if (MathF.Abs(x) > 1.2f || MathF.Abs(y) > 1.2f) return null;
        return new Vector2((x * 0.5f + 0.5f) * tam.X, (0.5f - y * 0.5f) * tam.Y);
    }
}
