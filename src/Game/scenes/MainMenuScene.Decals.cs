/*
 * Builds the decal screen and wires it to a DecalUI component added to the menu's root object.
 * BuildDecals gives that component its cameras, textures and turntable, then fills three
 * sub-panels for layers, catalogue and editor, whose buttons call straight back into it. SubPanel
 * and GridIn set the margins, and DecalTile makes the tiles on request. Vertical offsets run
 * downwards from the top edge, so a positive y in OffsetMin lowers a panel's top and a negative y
 * in OffsetMax raises its bottom.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

/// <summary>The decal screen: a column down the left edge (the car stays in view), the decal camera and its ray positioner.</summary>
public static partial class MainMenuScene
{
    private const float DecalColumnWidth = 600f;

    static partial void BuildDecals(MainMenu menu, FadeGroup panel)
    {
        var root = menu.GameObject;
        var ui = root.AddComponent<DecalUI>();
        ui.panel = panel;
        ui.mainCam = menu.cam;
        ui.textures = DecalCatalogue.Load();
        // Found by name, so the "Garage" child must already exist under the menu root when this
        // runs; otherwise turntable stays null.
        ui.turntable = root.Transform.Find("Garage")?.GameObject.GetComponent<Turntable>();

        // The decal camera orbits closer than the menu camera; its ray positioner rides on it.
        var camGo = new GameObject("DecalCamera", root.Transform) { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Color.Hex("#10141B");
        cam.HorizonColor = Color.Hex("#263040");
        cam.FieldOfView = 40f;
        var rig = camGo.AddComponent<DecalCamera>();
        rig.target = CarCentre + new Vector3(0, 0.1f, 0);
        var posGo = new GameObject("RayPositioner", camGo.Transform);
        ui.positioner = posGo.AddComponent<DecalRayPositioner>();
        ui.decalCam = camGo;
        // Starts switched off, because this camera carries the main camera tag and would otherwise
        // be active beside the menu's own. DecalUI gets the whole object, so the positioner below
        // it goes on and off with the camera.
        camGo.SetActive(false);

        // A column along the left edge, from under the balances to the bottom, at every window shape.
        var p = panel.GameObject;
        var rt = p.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        rt.OffsetMin = new Vector2(24, 140);
        // Both horizontal anchors sit on the left edge, so the x offsets are plain positions: 24
        // to 624, a fixed width of 600. The vertical anchors span the parent, so the height
        // follows the window, less 140 at the top and 24 at the bottom.
        rt.OffsetMax = new Vector2(24 + DecalColumnWidth, -24);
        p.Transform.Find("Title")?.GameObject.GetComponent<RectTransform>()?.Place(new(0.5f, 0f), new(0, 16), new(DecalColumnWidth - 40, 70));
        p.Transform.Find("Back")?.GameObject.GetComponent<RectTransform>()?.Place(new(0.5f, 1f), new(0, -20), new(300, 76));

        // DecalUI receives a factory, not a finished tile: each call builds a new one in the grid
        // passed in.
        ui.exampleUIDecal = grid => DecalTile(grid);

        // Layers
        var layers = SubPanel("Layers", p);
        ui.layersPanel = layers;
        var l = layers.GameObject;
        ui.layersCaption = Label("Hint", l, "YOUR LAYERS - pick one to edit it", At.Of(0.5f, 0f, 0, 0, DecalColumnWidth - 60, 44), TextStyle.Caption);
        // The grid is 600 - 2 * 30 = 540 wide. Six cells need 6 * 75 + 5 * 10 = 500 and a seventh
        // would need 585, so changing the cell, spacing or side margin also changes how many
        // layers fit a page.
        ui.layersGrid = GridIn(l, "LayersGrid", new Vector2(75, 75), 10, top: 54, bottom: 176);
        ui.layersPerPage = 24; // six across, four down: what the shortest (21:9) window holds
        ui.prevLayers = Button("PrevPage", l, "<", ui.PrevLayersPage, At.Of(0f, 1f, 30, -110, 90, 56)).GameObject;
        ui.nextLayers = Button("NextPage", l, ">", ui.NextLayersPage, At.Of(1f, 1f, -30, -110, 90, 56)).GameObject;
        ui.addButton = Button("Add", l, "ADD DECAL", ui.AddNewLayer, At.Of(0.5f, 1f, 0, -36, 320, 70), ButtonStyle.Primary).GameObject;

        // Catalogue
        var add = SubPanel("AddLayers", p);
        ui.addLayersPanel = add;
        var a = add.GameObject;
        Label("Hint", a, "PICK A DECAL", At.Of(0.5f, 0f, 0, 0, DecalColumnWidth - 60, 44), TextStyle.Caption);
        ui.decalGrid = GridIn(a, "DecalGrid", new Vector2(64, 64), 6, top: 54, bottom: 96, side: 20);
        Button("Close", a, "CLOSE", ui.CloseAddLayers, At.Of(0.5f, 1f, 0, -36, 320, 70));

        // Editor
        var edit = SubPanel("Edit", p);
        ui.editPanel = edit;
        var e = edit.GameObject;
        var tools = UIFactory.Grid(e.Transform, "Tools", new Vector2(172, 58), new Vector2(10, 8));
        // Three buttons fit across (3 * 172 + 2 * 10 = 536 of 560), so the twelve tools fill four
        // rows: 4 * 58 + 3 * 8 = 256, the height given here. A thirteenth would start a fifth row
        // and run into the swatches at 266.
        tools.RectTransform.Place(new(0.5f, 0f), new(0, 0), new(DecalColumnWidth - 40, 256));
        foreach (var (name, caption, act) in new (string, string, Action)[]
        {
            ("RotateLeft", "TURN L", () => ui.Rotate(DecalUI.RotateStep)),
            ("RotateRight", "TURN R", () => ui.Rotate(-DecalUI.RotateStep)),
            ("Mirror", "MIRROR", ui.Mirror),
            ("Smaller", "SMALLER", () => ui.Scale(1f / DecalUI.ScaleStep)),
            ("Bigger", "BIGGER", () => ui.Scale(DecalUI.ScaleStep)),
            ("Duplicate", "COPY", ui.Duplicate),
            ("Backward", "LAYER -", () => ui.Layer(-1)),
            ("Forward", "LAYER +", () => ui.Layer(1)),
            ("Delete", "DELETE", ui.Delete),
            ("Undo", "UNDO", ui.Undo),
            ("Redo", "REDO", ui.Redo),
            ("Cancel", "CANCEL", ui.Cancel),
        })
            Button(name, tools.GameObject, caption, act, At.Of(0, 0, 0, 0, 172, 58), name == "Delete" ? ButtonStyle.Danger : ButtonStyle.Secondary);

        var swatches = UIFactory.Grid(e.Transform, "Colours", new Vector2(38, 38), new Vector2(8, 8));
        swatches.RectTransform.Place(new(0.5f, 0f), new(0, 266), new(DecalColumnWidth - 40, 38));
        // The strip is one row high and holds twelve swatches across: 12 * 38 + 11 * 8 = 544 of
        // 560.
        for (int i = 0; i < DecalUI.Palette.Length; i++)
        {
            // A local copy for each pass: the click handler keeps this variable, whereas the
            // loop's i is shared by all handlers and would have moved on by the time of a click.
            string hex = DecalUI.Palette[i];
            var b = Button("Colour_" + (hex.Length == 0 ? "FFFFFF" : hex), swatches.GameObject, "", () => ui.Tint(hex), At.Of(0, 0, 0, 0, 38, 38));
            b.GetComponent<Image>()!.Color = DecalController.ParseTint(hex);
        }
        ui.hint = Label("Keys", e, "Drag it on the car; drag elsewhere or right-drag to look round.\nQ/E turn · R/F size · M mirror · C colour · PgUp/PgDn layer\nWASD nudge · Ctrl+D copy · Ctrl+Z/Ctrl+Y undo/redo · Del delete\nPad: right stick move · LB/RB turn · LT/RT size · X mirror · Y copy",
            At.Of(0.5f, 0f, 0, 314, DecalColumnWidth - 40, 110), TextStyle.Caption);
        Button("Save", e, "SAVE", ui.Save, At.Of(0.5f, 1f, 0, -36, 320, 70), ButtonStyle.Primary);

        // The layers panel is left active as the first view; these two are hidden only after their
        // contents are built.
        add.GameObject.SetActive(false);
        edit.GameObject.SetActive(false);
    }

    /// <summary>A fading part of the decal column, between its title and its BACK button.</summary>
    private static FadeGroup SubPanel(string name, GameObject column)
    {
        var fade = Panel(name, column);
        var rt = fade.GameObject.GetComponent<RectTransform>()!;
        rt.Stretch();
        // The margins clear the column's own controls: the title ends at 16 + 70 = 86, and the
        // Back button reaches 20 + 76 = 96 up from the bottom. Resizing either means changing
        // these too.
        rt.OffsetMin = new Vector2(0, 96);
        rt.OffsetMax = new Vector2(0, -110);
        return fade;
    }

    /// <summary>
    /// The margins are positive distances inwards from the parent's edges; right and bottom are
    /// negated because OffsetMax is measured from the far corner.
    /// </summary>
    private static GameObject GridIn(GameObject parent, string name, Vector2 cell, float spacing, float top, float bottom, float side = 30)
    {
        var grid = UIFactory.Grid(parent.Transform, name, cell, new Vector2(spacing, spacing));
        var rt = grid.RectTransform;
        rt.Stretch();
        rt.OffsetMin = new Vector2(side, top);
        rt.OffsetMax = new Vector2(-side, -bottom);
        grid.ChildAlignment = TextAlignment.UpperLeft;
        return grid.GameObject;
    }

    /// <summary>One catalogue or layer tile: a button with the decal's picture on it.</summary>
    private static DecalElement DecalTile(GameObject grid)
    {
        // Declared before the button because the click handler refers to it, while the component
        // can only be added once the button exists. The handler reads the variable at click time
        // and so finds the element assigned below.
        DecalElement? element = null;
        var b = Button("Tile", grid, "", () => element?.OnClick(), At.Of(0, 0, 0, 0, 75, 75));
        element = b.GameObject.AddComponent<DecalElement>();
        var pic = Image("Preview", b.GameObject, null);
        pic.GetComponent<RectTransform>()!.Stretch(6);
        element.preview = pic;
        return element;
    }
}
