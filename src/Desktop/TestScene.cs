/*
 * Builds a small 3D scene with a canvas over it and registers the builder under a fixed name.
 * Build makes its root objects through GameObject, whose constructor puts them in the scene being
 * built, while UI children take the scene of their parent. Clicks are handled by
 * TestSceneController: Build gives it the AudioSource and the status Text, and adds its OnButton
 * to the button's listeners.
 */
using System.Numerics;
using Bloomline.Engine;

namespace Bloomline.Desktop;

/// <summary>
/// The app's own first scene until the game's scenes take over: a lit box on a floor, a title label, a
/// button that plays "Sound/connect" and counts its clicks, and a spinner drawn rotated.
/// </summary>
public static class TestScene
{
    public const string Name = "DesktopTest";

    /// <summary>Colour of the button face, for pixel checks.</summary>
    public static readonly Color ButtonColor = new(0.93f, 0.42f, 0.25f, 1f);

    /// <summary>Colour of the box, for pixel checks.</summary>
    public static readonly Color BoxColor = new(0.2f, 0.75f, 0.35f, 1f);

    /// <summary>
    /// Build takes no world: new root objects look up World.Current, so the world registered here
    /// has to be the current one when the scene is built.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, _ => Build());

    static void Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.12f, 0.16f, 0.24f, 1f);
        cam.FieldOfView = 50f;
        camGo.Transform.Position = new Vector3(0, 3.2f, -6.5f);
        // Aims from the position just set, so it has to come after it: 2.8 down over 6.5 forward,
        // about 23 degrees below level.
        camGo.Transform.LookAt(new Vector3(0, 0.4f, 0));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.0f;
        sun.Transform.Rotation = Mathf.Euler(50, 30, 0);

        // Floor and box use the same shader but a Material each, so setting BoxColor on one leaves
        // the other's colour alone.
        var lit = Bloomline.Engine.Shader.Find("Standard");
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(8f, Color.White);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = new Color(0.55f, 0.5f, 0.45f, 1f) };

        var box = new GameObject("Box");
        // Half the box's height of 1.6, which puts its underside at y = 0.
        box.Transform.Position = new Vector3(0, 0.8f, 0);
        box.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(1.6f, 1.6f, 1.6f), Color.White);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = BoxColor };
        box.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 30, 0);

        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        var controller = canvasGo.AddComponent<TestSceneController>();
        // Needs no Clip, because OnButton passes one to PlayOneShot; quick clicks overlap instead
        // of cutting each other off.
        controller.Sound = canvasGo.AddComponent<AudioSource>();

        var title = GameObject.CreateUI("Title", canvasGo.Transform);
        title.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(1000, 160));
        var titleText = title.AddComponent<Text>();
        titleText.Value = "Bloomline";
        titleText.FontSize = 110;
        titleText.Bold = true;
        titleText.Shadow = true;

        var status = GameObject.CreateUI("Status", canvasGo.Transform);
        status.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(1000, 80));
        var statusText = status.AddComponent<Text>();
        statusText.FontSize = 44;
        statusText.Color = new Color(0.85f, 0.9f, 1f, 0.9f);
        // The text has no value yet. The controller's Start writes "Click the button" at the next
        // update step, so Status has to be set before Build returns.
        controller.Status = statusText;

        var buttonGo = GameObject.CreateUI("Button", canvasGo.Transform);
        buttonGo.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(620, 170));
        var face = buttonGo.AddComponent<Image>();
        face.Color = ButtonColor;
        face.CornerRadius = 50;
        face.OutlineWidth = 6;
        face.OutlineColor = new Color(1, 1, 1, 0.85f);
        var button = buttonGo.AddComponent<Button>();
        button.OnClick.AddListener(controller.OnButton);
        var label = GameObject.CreateUI("Label", buttonGo.Transform);
        label.RectTransform!.Stretch();
        var labelText = label.AddComponent<Text>();
        labelText.Value = "Play sound";
        labelText.FontSize = 64;
        labelText.Bold = true;

        var spinner = GameObject.CreateUI("Spinner", canvasGo.Transform);
        spinner.RectTransform!.Place(new Vector2(1f, 0f), new Vector2(-110, 110), new Vector2(100, 100));
        var spinImage = spinner.AddComponent<Image>();
        spinImage.Color = new Color(1f, 0.85f, 0.3f, 1f);
        spinImage.CornerRadius = 18;
        spinImage.RaycastTarget = false;
        // A full turn every 3 seconds, against 12 for the box.
        spinner.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 0, -120);
    }
}
