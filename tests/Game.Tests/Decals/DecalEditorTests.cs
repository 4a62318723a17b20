/*
 * Drives the garage's decal screen as a player would, by pressing its buttons and keys, and checks
 * the save file, the decal objects on the car and the layer list. Open enters the menu with car 0
 * owned, Add picks an image and leaves the editor open on it, and MoveTo places it on the body.
 * Pressing Save, leaving the screen or closing the menu turns the edit into a record that
 * SavedDecals reads back from disk. The last tests build a car by hand to check how decals follow
 * its parts and how a race car merges them into one mesh.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Tests.Menu;

namespace Countersteer.Tests.Decals;

/// <summary>
/// The garage's decal screen on a box-bodied car: three catalogue images, each a small texture
/// (a wide one for the wordmark), read through the content hooks.
/// </summary>
[Collection("Process")] // replaces process-wide seams
public sealed class DecalEditorTests : MenuFixture, IDisposable
{
    private const string Panel = UI + "/DecalsPanel";
    /// <summary>
    /// Captured by the field initialisers before the constructor swaps both hooks, so Dispose can
    /// put back what was there.
    /// </summary>
    private readonly Func<string, Texture2D?> _images = DecalSystem.LoadImage;
    private readonly Func<string, string?> _catalogue = DecalCatalogue.ReadText;

    public DecalEditorTests()
    {
        // The box is 1.8 wide, 1.2 high and centred at height 0.7, so its sides lie at x 0.9 and
        // -0.9 and its top at y 1.3. Positions used in the tests depend on these numbers.
        Catalogue.carModel = (_, holder) =>
        {
            var body = new GameObject("Body", holder.Transform);
            body.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
            MeshRenderer.Add(body, MeshBuilder.Box(new Vector3(1.8f, 1.2f, 4f)), new Material());
        };
        // The brand image is four times as wide as high, which the test for wide decals relies on.
        // Other names give null, as for a missing image.
        DecalSystem.LoadImage = name => name switch
        {
            "star" or "flame" => Texture2D.Solid(8, 8, Color.White),
            "brand" => Texture2D.Solid(16, 4, Color.White),
            _ => null,
        };
        DecalCatalogue.ReadText = _ => "{\"decals\":[{\"name\":\"star\",\"decalName\":\"Star\"},{\"name\":\"flame\",\"decalName\":\"Flames\"},{\"name\":\"brand\",\"decalName\":\"Brand\"}]}";
    }

    /// <summary>
    /// Implementing the interface again makes a disposal through IDisposable arrive here. The inner
    /// call reaches the inherited public Dispose, not this method, so it doesn't recurse.
    /// </summary>
    void IDisposable.Dispose()
    {
        DecalSystem.LoadImage = _images;
        DecalCatalogue.ReadText = _catalogue;
        Dispose();
    }

    private DecalUI Open()
    {
        Returning(owned: new[] { 0 });
        EnterMenu();
        Press(UI + "/MainPanel/Buttons/DecalsButton");
        Wait(0.5f);
        return DecalUI.instance!;
    }

    /// <summary>
    /// Looked up on each use, because entering the menu again builds new objects and a stored
    /// reference would point at the old car.
    /// </summary>
    private DecalSystem Car => CarSelector.instance!.cars[0].carDecals;

    /// <summary>Add a decal from the catalogue; the editor is open on it afterwards.</summary>
    private DecalController Add(string image)
    {
        Press(Panel + "/Layers/Add");
        Wait(0.2f);
        // Catalogue cells are named after the image, such as "star", whereas entries in the layer
        // list carry the display name, such as "Star".
        Press(Panel + "/AddLayers/DecalGrid/" + image);
        Wait(0.2f);
        var ui = DecalUI.instance!;
        Assert.True(ui.IsEditing);
        return ui.Current!;
    }

    /// <summary>Drag the edited decal to the point of the body at <paramref name="local"/> (car space).</summary>
    private bool MoveTo(Vector3 local)
    {
        // Projects the car-space point to a pixel and hands that to the editor, as a pointer
        // would. A point on the far side shares its pixel with a nearer part of the body, so
        // callers should choose one that the decal camera sees.
        var ui = DecalUI.instance!;
        var cam = ui.decalCam!.GetComponent<Camera>()!;
        var p = cam.WorldToScreenPoint(Car.Transform.TransformPoint(local));
        return ui.MoveTo(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// Reads the file and not the held tree, so it shows what has really been saved. A car without
    /// packs gives an empty list, and only the first pack is looked at.
    /// </summary>
    private List<Decal> SavedDecals()
    {
        var car = GameData.GetGameDataFromFile()!.cars.Single(c => c.id == 0);
        return car.decalPacks.Count == 0 ? new List<Decal>() : car.decalPacks[0].decals;
    }

    private List<DecalController> Objects() =>
        Car.decalRoot!.Transform.Children.Select(c => c.GameObject.GetComponent<DecalController>()!).ToList();

    [Fact]
    public void A_decal_added_scaled_and_saved_comes_back_with_its_pose_after_reloading()
    {
        var ui = Open();
        var made = Add("star");
        Assert.True(made.OnBody, "a new decal drops onto the top of the car");
        // The side faces the decal camera's start pose.
        var cam = ui.decalCam!.GetComponent<Camera>()!;
        // Half of the body's width of 1.8 puts the face at x 0.9 or -0.9, whichever is on the
        // camera's side.
        var side = Car.Transform.InverseTransformPoint(cam.Transform.Position).X > 0 ? 0.9f : -0.9f;
        Assert.True(MoveTo(new Vector3(side, 0.8f, 0.5f)));
        ui.Scale(1.5f);
        ui.Rotate(30f);
        var pose = ui.CurrentPose()!.Value;
        Press(Panel + "/Edit/Save");

        var saved = Assert.Single(SavedDecals());
        Assert.Equal(("star", "Star", 0), (saved.textureName, saved.decalName, saved.order));
        // The position went through screen coordinates and back, so it is compared to two decimals
        // only.
        Assert.Equal(side, saved.pos.X, 2);
        Assert.Equal(pose.Size, saved.size);
        var pack = Assert.Single(GameData.GetGameDataFromFile()!.cars[0].decalPacks);
        Assert.Equal(DecalSystem.PackName, pack.packName);

        // Back to the menu, then the menu again from the save file.
        GameData.Unload();
        EnterMenu();
        Wait(0.5f);
        var back = Assert.Single(Objects());
        Assert.Equal(saved.id, back.record!.id);
        Assert.True(Vector3.Distance(saved.pos, back.Transform.LocalPosition) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is taken; close to 1 means the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(saved.rot, back.Transform.LocalRotation)) > 0.9999f);
        Assert.Equal(saved.size, back.Transform.LocalScale);
        Assert.True(back.OnBody);
        Assert.NotNull(back.Texture);
    }

    [Fact]
    public void The_same_image_twice_makes_two_layers_with_their_own_ids_in_one_pack()
    {
        Open();
        Add("flame");
        Press(Panel + "/Edit/Save");
        Add("flame");
        Press(Panel + "/Edit/Save");

        var saved = SavedDecals();
        Assert.Equal(2, saved.Count);
        // Both layers share image and name, so the id is the only thing that tells them apart.
        Assert.NotEqual(saved[0].id, saved[1].id);
        Assert.Single(GameData.GetGameDataFromFile()!.cars[0].decalPacks);
        Assert.Equal(saved.Select(d => d.id), Obj(Panel + "/Layers/LayersGrid").Transform.Children.Select(c => c.GameObject.GetComponent<DecalElement>()!.id));
    }

    [Fact]
    public void Cancel_leaves_no_record_and_a_later_save_writes_none()
    {
        Open();
        var made = Add("star");
        Press(Panel + "/Edit/Tools/Cancel");
        Assert.False(DecalUI.instance!.IsEditing);
        Assert.Empty(Car.decals);
        Assert.Null(Car.Pending);
        // Destruction is checked after some frames have run, as the object may outlive the call
        // that removes it.
        Wait(0.1f);
        Assert.True(made.IsDestroyed);

        GameData.SaveData(); // an unrelated save
        Assert.Empty(SavedDecals());
    }

    [Fact]
    public void Leaving_the_screen_while_editing_keeps_the_placed_decal()
    {
        Open();
        Add("brand");
        DecalUI.instance!.Mirror();
        // Save is never pressed here; going back has to store the open edit, including its
        // mirroring.
        Press(Panel + "/Back");
        Wait(0.5f);

        var saved = Assert.Single(SavedDecals());
        Assert.Equal("brand", saved.textureName);
        Assert.True(saved.size.X < 0, "the mirror is kept");
        // A wide image makes a wide decal.
        Assert.Equal(MathF.Abs(saved.size.X) / 4, saved.size.Y, 3);
        Assert.True(Get<MenuButton>("MainMenu/UI/MainPanel/Buttons/DecalsButton").GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_menu_closing_mid_edit_keeps_the_placed_decal()
    {
        Open();
        Add("flame");
        // Loading the scene again tears the menu down with the editor still open, and no button
        // gives it a chance to save first. The frames that follow let the change of scene take
        // place.
        Engine.Scenes.Load(Scenes.MainMenuScene.Name);
        Engine.RunFrames(2);
        Assert.Equal("flame", Assert.Single(SavedDecals()).textureName);
    }

    [Fact]
    public void Without_an_owned_car_there_is_nothing_to_add_to()
    {
        Returning();
        EnterMenu();
        Press(UI + "/MainPanel/Buttons/DecalsButton");
        Wait(0.5f);
        Assert.False(Shown(Panel + "/Layers/Add"));
        Assert.Equal("BUY A CAR FIRST", Text(Panel + "/Layers/Hint"));
    }

    [Fact]
    public void Closing_the_screen_switches_back_to_the_menu_camera_and_the_turning_table()
    {
        var ui = Open();
        Assert.True(ui.decalCam!.ActiveSelf);
        Assert.False(ui.mainCam!.ActiveSelf);
        // The turntable must stand still while the screen is open, or the car would turn away
        // under the pointer.
        Assert.Equal(0f, ui.turntable!.speed);

        Press(Panel + "/Back");
        Wait(0.5f);
        Assert.False(ui.IsOpen);
        Assert.True(ui.mainCam.ActiveSelf);
        Assert.False(ui.decalCam.ActiveSelf);
        Assert.True(ui.turntable.speed > 0f);
    }

    [Fact]
    public void Deleting_a_layer_removes_record_and_object_saves_and_rebuilds_the_list()
    {
        Open();
        Add("star");
        Press(Panel + "/Edit/Save");
        Add("flame");
        Press(Panel + "/Edit/Save");
        Wait(0.5f);
        // The flame was added second, so its record is at index 1. The id is noted now because the
        // index shifts once the star is gone.
        var keep = Car.decals[1].id;

        Press(Panel + "/Layers/LayersGrid/Star");
        Wait(0.2f);
        Assert.True(DecalUI.instance!.IsEditing);
        Press(Panel + "/Edit/Tools/Delete");
        Wait(0.1f);

        // File, scene objects and layer list are checked separately, since a deletion has to reach
        // all three.
        Assert.Equal(new[] { keep }, SavedDecals().Select(d => d.id));
        Assert.Equal(new[] { keep }, Objects().Select(o => o.record!.id));
        Assert.Equal(new[] { "Flames" }, Obj(Panel + "/Layers/LayersGrid").Transform.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Closing_the_catalogue_without_choosing_adds_nothing_and_a_layer_tap_edits()
    {
        Open();
        Add("star");
        Press(Panel + "/Edit/Save");
        Press(Panel + "/Layers/Add");
        Wait(0.2f);
        Press(Panel + "/AddLayers/Close");
        Wait(0.2f);
        Assert.Equal(DecalUI.CurrentState.Layers, DecalUI.instance!.currentState);

        Press(Panel + "/Layers/LayersGrid/Star");
        Assert.True(DecalUI.instance.IsEditing);
        // Tapping a layer opens its existing record, so there is still one decal and nothing
        // pending.
        Assert.Single(Car.decals);
        Assert.Null(Car.Pending);
    }

    [Fact]
    public void Undo_and_redo_go_back_and_forth_through_more_than_twenty_steps()
    {
        var ui = Open();
        Add("star");
        var start = ui.CurrentPose()!.Value;
        // Gives 13 rotations and 12 scalings, each a step of its own.
        for (int i = 0; i < 25; i++) { if (i % 2 == 0) ui.Rotate(10f); else ui.Scale(1.05f); }
        var end = ui.CurrentPose()!.Value;
        // A lower bound, so that a step recorded while the decal was being added doesn't matter.
        Assert.True(ui.UndoSteps >= 25);

        for (int i = 0; i < 25; i++) ui.Undo();
        // Exact equality needs poses that were stored. Working backwards, by dividing by 1.05 for
        // example, would leave rounding errors behind.
        Assert.Equal(start, ui.CurrentPose()!.Value);
        for (int i = 0; i < 25; i++) ui.Redo();
        Assert.Equal(end, ui.CurrentPose()!.Value);

        ui.Undo();
        ui.Mirror();
        // The undo left one step to redo, and the new edit discards it because it no longer
        // follows from the current pose.
        Assert.Equal(0, ui.RedoSteps);
    }

    [Fact]
    public void Tint_and_layer_order_are_saved_and_order_puts_a_layer_over_another()
    {
        var ui = Open();
        Add("star");
        ui.Layer(1);
        ui.Tint("E23B3B");
        Press(Panel + "/Edit/Save");
        Add("flame");
        Press(Panel + "/Edit/Save");

        var saved = SavedDecals();
        // The star went up one layer, from 0 to 1, and has a tint; the flame was left alone and
        // keeps order 0 and an empty tint.
        Assert.Equal((1, "E23B3B"), (saved[0].order, saved[0].tint));
        Assert.Equal((0, ""), (saved[1].order, saved[1].tint));
        var objs = Objects();
        Assert.True(objs[0].mat!.SortOrder > objs[1].mat!.SortOrder, "the higher layer draws later");
        Assert.Equal(DecalController.ParseTint("E23B3B"), objs[0].mat!.Color);
    }

    [Fact]
    public void Duplicate_saves_the_layer_and_edits_a_separate_copy()
    {
        var ui = Open();
        Add("star");
        ui.Duplicate();
        var first = Car.decals[0];
        Assert.Equal(2, Car.decals.Count);
        // The editor has moved on to the copy, so the id being edited differs from that of the
        // first layer.
        Assert.NotEqual(first.id, ui.editID);
        Assert.Equal("star", Car.decals[1].textureName);
        // Both records are on disk before Save is pressed, and pressing it afterwards must not
        // create a third object.
        Assert.Equal(2, SavedDecals().Count);
        Press(Panel + "/Edit/Save");
        Assert.Equal(2, Objects().Count);
    }

    [Fact]
    public void Keyboard_and_gamepad_shortcuts_edit_the_decal()
    {
        var ui = Open();
        Add("star");
        var start = ui.CurrentPose()!.Value;
        Tap(Key.M);
        Assert.True(ui.CurrentPose()!.Value.Size.X < 0);
        Tap(Key.Q);
        Assert.NotEqual(start.Rot, ui.CurrentPose()!.Value.Rot);
        // Control is held by hand across both taps. The first Ctrl+Z takes back the rotation and
        // the second the mirroring, which leads to the starting pose.
        Keys.Keys.Add(Key.LeftControl);
        Tap(Key.Z);
        Tap(Key.Z);
        Keys.Keys.Remove(Key.LeftControl);
        Assert.Equal(start, ui.CurrentPose()!.Value);
        Tap(GamepadButton.FaceLeft);
        Assert.True(ui.CurrentPose()!.Value.Size.X < 0);
        Tap(Key.R);
        // The decal is mirrored at this point and its width is negative, so sizes are compared
        // without their sign.
        Assert.True(MathF.Abs(ui.CurrentPose()!.Value.Size.X) > MathF.Abs(start.Size.X));
    }

    /// <summary>
    /// Returns the given values in order and repeats the last one when they run out, ignoring the
    /// range asked for. Only the two-argument Next is replaced, so DrawId must draw through that
    /// overload for the script to take effect.
    /// </summary>
    private sealed class Scripted(params int[] values) : Random
    {
        private int _at;
        public override int Next(int minValue, int maxValue) => values[Math.Min(_at++, values.Length - 1)];
    }

    [Fact]
    public void Ids_are_drawn_again_until_unused_and_lookups_of_missing_ids_find_nothing()
    {
        Open();
        Add("star");
        Press(Panel + "/Edit/Save");
        int taken = Car.decals[0].id;
        // The first two draws repeat the id in use and are rejected, so the third, 42, is
        // returned.
        Assert.Equal(42, Car.DrawId(new Scripted(taken, taken, 42)));

        Assert.Null(Car.FindDecal(taken + 1));
        // Updating or deleting an unknown id must neither throw nor touch the existing record.
        Car.UpdateDataOfDecal(taken + 1);
        Car.DeleteDecal(taken + 1);
        Assert.Single(Car.decals);
    }

    /// <summary>
    /// A missing w has to read as 1, because a quaternion of four zeros is no rotation at all. The
    /// last case is complete, a quarter turn about y, and must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("{}", 0f, 0f, 0f, 1f)]
    [InlineData("{\"x\":0,\"y\":0,\"z\":0}", 0f, 0f, 0f, 1f)]
    [InlineData("{\"x\":0,\"y\":0.70710677,\"z\":0,\"w\":0.70710677}", 0f, 0.70710677f, 0f, 0.70710677f)]
    public void A_stored_rotation_with_missing_keys_reads_as_no_turn(string rot, float x, float y, float z, float w)
    {
        File.WriteAllText(SavePath, "{\"cars\":[{\"id\":0,\"decalPacks\":[{\"decals\":[{\"id\":5,\"pos\":{\"x\":0,\"y\":1.3,\"z\":0},\"size\":{\"x\":0.5,\"y\":0.5,\"z\":0.3},\"rot\":" + rot + ",\"textureName\":\"star\"}],\"packName\":\"sampleDecals\"}]}]}");
        // Drops the held tree so that the next access to Data reads the text just written.
        GameData.Unload();
        Assert.Equal(new Quaternion(x, y, z, w), GameData.Data.cars[0].decalPacks[0].decals[0].rot);
    }

    [Fact]
    public void A_decal_follows_the_cars_parts_off_a_hidden_part_and_back_on_when_it_shows()
    {
        var car = new GameObject("Car");
        var body = new GameObject("Body", car.Transform);
        MeshRenderer.Add(new GameObject("Shell", body.Transform), MeshBuilder.Box(new Vector3(2, 1, 4)), new Material()).Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var wing = new GameObject("Wing", body.Transform);
        MeshRenderer.Add(wing, MeshBuilder.Box(new Vector3(2, 0.1f, 0.5f)), new Material());
        // The wing is 0.1 thick and centred at height 1.3, so its top is at 1.35, where the
        // sticker sits. The shell ends at 1.0, which is 0.35 lower and beyond the sticker's depth
        // of 0.3, so hiding the wing leaves it nothing to stick to.
        wing.Transform.LocalPosition = new Vector3(0, 1.3f, -1.8f);
        var decals = car.AddComponent<DecalSystem>();
        var sticker = new GameObject("Sticker", decals.EnsureRoot().Transform);
        sticker.Transform.LocalPosition = new Vector3(0, 1.35f, -1.8f);
        sticker.Transform.LocalRotation = DecalSystem.PoseOnSurface(Vector3.UnitY, Quaternion.Identity);
        sticker.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.3f);
        var cut = sticker.AddComponent<DecalController>();
        Engine.RunFrames(1);
        Assert.True(cut.OnBody);

        wing.SetActive(false);
        Engine.RunFrames(1);
        Assert.False(cut.OnBody);

        wing.SetActive(true);
        car.Transform.Position = new Vector3(30, 0, 5); // the car moving takes nothing off
        Engine.RunFrames(1);
        Assert.True(cut.OnBody);
    }

    [Fact]
    public void A_race_car_draws_its_decals_as_one_mesh_in_layer_order()
    {
        Returning(owned: new[] { 0 });
        // The body built below is 1.3 high and starts at the ground, so y 1.3 puts each decal on
        // its top face, spread along z.
        Decal On(int id, float z, string image, int order, string tint) => new()
        {
            id = id, pos = new Vector3(0, 1.3f, z), rot = DecalSystem.PoseOnSurface(Vector3.UnitY, Quaternion.Identity),
            size = new Vector3(0.5f, 0.5f, 0.3f), textureName = image, order = order, tint = tint,
        };
        GameData.Data.cars[0].decalPacks.Add(new DecalPack
        {
            packName = DecalSystem.PackName,
            decals = { On(1, -1f, "star", 1, "FF0000"), On(2, 0f, "flame", 0, "00FF00"), On(3, 1f, "star", 0, "0000FF") },
        });
        var car = new GameObject("Car");
        var body = new GameObject("Body", car.Transform);
        MeshRenderer.Add(body, MeshBuilder.Box(new Vector3(2, 1.3f, 4)), new Material()).Transform.LocalPosition = new Vector3(0, 0.65f, 0);
        var decals = car.AddComponent<DecalSystem>();
        // Set before the decals are loaded, so that they end up in the shared mesh.
        decals.drawAsOne = true;
        decals.LoadDecals();
        Engine.RunFrames(1);

        var mesh = decals.Batch!.Mesh!;
        var cuts = decals.decalRoot!.Transform.Children.Select(c => c.GameObject.GetComponent<DecalController>()!).ToList();
        // The single cuts still find the body, but their own renderers are hidden, or each decal
        // would be drawn twice. The triangle count below shows that none was lost in the merge.
        Assert.All(cuts, c => Assert.True(c.OnBody && !c.render!.Visible));
        Assert.Equal(cuts.Sum(c => c.TriangleCount), mesh.TriangleCount);
        // The higher layer comes last, so it blends over the others.
        Assert.Equal(Color.Red, mesh.Colors![mesh.Triangles[^1]]);
        // Orders 1, 0 and 0 put red last. Of the two decals on layer 0, the green one comes
        // earlier in the pack and is drawn first. The triangle entries are vertex indexes, which
        // is how they lead to a colour.
        Assert.Equal(Color.Green, mesh.Colors![mesh.Triangles[0]]);
        Assert.All(mesh.UV, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));
    }
}
