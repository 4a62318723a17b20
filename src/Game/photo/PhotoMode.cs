/*
 * Runs one photo session on the current car, from opening to leaving. Enabling the component
 * stages the car and camera; disabling it stops what is running and restores the saved state. In
 * between, sliders and autofocus write into one shared PhotoProfile, which PhotoEffects.Apply
 * turns into shader settings. The blur pulse, the capture and the upload are sequences spread over
 * frames, and the flags bluring, _capturing and _publishing keep them from overlapping. A capture
 * leaves its image in ScreenShoot and its bytes in _jpeg, and publishing sends those bytes and
 * pays the reward once per image.
 */
using System.Collections;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using Countersteer.Platform.Tweening;

namespace Countersteer;

/// <summary>
/// Photo mode: stages the current car with the orbit (or free) camera, a look chosen from the presets
/// and tuned with sliders, an optional panning-blur pulse, then captures, saves and publishes the shot.
/// Game time stands still while it is open, so everything here runs on real time. Leaving, by any
/// route, puts the car and the race camera back exactly as they were.
/// </summary>
public sealed class PhotoMode : Component
{
    /// <summary>
    /// The text and the amount paid are separate constants: change PublishReward together with it,
    /// or the label shows a different sum from the one added.
    /// </summary>
    public const string CoinsText = "+2000 COINS";
    public const int PublishReward = 2000;

    public Camera? cam;
    public ScreenShoot? screenShoot;
    public PhotoCamera? photoCam;
    /// <summary>
    /// The same object as the selected entry of presets and as effects.profile, so a slider change
    /// edits the preset itself and PhotoEffects sees it without a copy.
    /// </summary>
    public PhotoProfile? profile;
    public List<PhotoProfile> presets = new();
    public int selectedPreset;
    public GameObject? effectsPanel;
    public Text? effectsButtonLabel;
    public GameObject? transformPanel;
    public Text? transformButtonLabel;
    public Text? hideButtonLabel;
    public Slider? focusDistance, apperture, focalLength;
    public Text? presetName;
    public Slider? grain, vignette, abberation;
    public Slider? distance, fov, roll, height;
    public CanvasGroup? uploadingPanel;
    public CanvasGroup? uploadValue;
    public CanvasGroup? succesPanel;
    public Text? incCoins;
    public CanvasGroup? mainPanel;
    public CanvasGroup? publishPanel;
    public RawImage? publishImage;
    public GameObject? gameLogo;
    public CanvasGroup? canvasGroup;
    /// <summary>
    /// Number of jumps in one pulse, each held until the end of a frame.
    /// </summary>
    public int blurIterations = 16;
    /// <summary>
    /// Scales the car's velocity into the pulse's jump: it is multiplied by 0.125, so 16 gives
    /// twice the velocity.
    /// </summary>
    public float blurPower = 16f;
    public bool isBlured;
    /// <summary>
    /// True from the first step of a pulse until 0.1 s after its last frame; capture, exit, rewind
    /// and autofocus all check it.
    /// </summary>
    public bool bluring;

    // ---- beyond the basic tools ----
    public PhotoEffects? effects;
    public ZefraBlur? zefraBlur;
    /// <summary>The rig's object, switched on with photo mode.</summary>
    public GameObject? rig;
    public CanvasGroup? errorPanel;
    public Text? errorLabel;
    /// <summary>Where the last photo was saved (or why it was not).</summary>
    public Text? savedLabel;
    /// <summary>The same line on the publish preview.</summary>
    public Text? previewSavedLabel;
    public GameObject? thirdsGrid;
    /// <summary>
    /// Entry i belongs to guide i + 1, because guide 0 is OFF and has no object.
    /// </summary>
    public List<GameObject> frameGuides = new();
    public Text? guideLabel;
    public Slider? exposure;
    public Slider? rewind;
    public Text? rewindLabel;
    public bool autoFocus = true;
    public Text? autoFocusLabel;
    public bool logoOn = true;
    public Text? logoLabel;
    public Text? cameraModeLabel;
    /// <summary>The whole interface hidden (H): only the picture shows.</summary>
    public bool interfaceHidden;
    /// <summary>Folder photos are saved into; null uses the user's pictures folder.</summary>
    public string? picturesDir;
    /// <summary>Gives a car to stage when no race is running (the menu's showroom car).</summary>
    public Func<GameObject?>? carSource;

    public static readonly string[] GuideNames = ["OFF", "16:9", "4:3", "1:1"];
    /// <summary>
    /// Runs parallel to GuideNames: the same index gives a guide's label and its width over height,
    /// with 0 for no frame.
    /// </summary>
    public static readonly float[] GuideAspects = [0f, 16f / 9f, 4f / 3f, 1f];
    public int guide;
    /// <summary>Seconds of the player's run that can be scrubbed back.</summary>
    public const float RewindSeconds = 10f;

    private static readonly Color Dim = new(1f, 1f, 1f, 0.3f);
    private bool _capturing, _publishing, _open;
    /// <summary>
    /// Bytes of the latest capture, null when it failed. Publishing reuses them, so a retry after a
    /// failed upload does not encode again.
    /// </summary>
    private byte[]? _jpeg;
    /// <summary>
    /// The last image the gallery accepted, compared by reference to decide whether the reward is
    /// due. It is set only on success, so a failed upload can still earn it later.
    /// </summary>
    private ImageData? _published;
    /// <summary>
    /// The tweens started through Track, kept so that OnDisable can kill those still running.
    /// </summary>
    private readonly List<Tween> _tweens = new();

    // The staged car and what is restored when leaving.
    private GameObject? _car;
    /// <summary>
    /// The component that makes the drawn car follow its body. It is off while the car is staged
    /// and goes back to its earlier setting in Unstage.
    /// </summary>
    private CarVehicle? _carSync;
    private bool _carSyncWasOn;
    private Vector3 _carPos;
    private Quaternion _carRot = Quaternion.Identity;
    /// <summary>
    /// Each wheel's rotation at staging. The pulse turns the wheels and does not turn them back, so
    /// Unstage needs these.
    /// </summary>
    private readonly List<(Transform T, Quaternion R)> _wheelRots = new();
    private GameObject? _ghost;
    private bool _ghostWasActive;
    private Sequence? _pulse;
    /// <summary>
    /// The banner setting from before a capture. Null means there is nothing to restore, which is
    /// how OnDisable tells whether it interrupted one.
    /// </summary>
    private bool? _bannersBefore;

    public PhotoProfile? Profile => profile;
    public bool Capturing => _capturing;
    public bool Publishing => _publishing;
    /// <summary>Exit and capture wait while a pulse runs or a photo is being taken.</summary>
    public bool Busy => bluring || _capturing;

    /// <summary>
    /// The order matters. The preset is chosen first, while _wired is still false, so the sliders
    /// cannot overwrite it; then sliders are seeded from the profile and cameras without notifying;
    /// only then are listeners attached and the sliders applied once.
    /// </summary>
    protected override void Start()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (cam != null) screenShoot ??= cam.GetComponent<ScreenShoot>();
        selectedPreset = 0;
        UpdatePreset();
        if (profile != null)
        {
            focusDistance?.SetValueWithoutNotify(profile.focusDistance);
            apperture?.SetValueWithoutNotify(profile.aperture);
            focalLength?.SetValueWithoutNotify(profile.focalLength);
        }
        if (photoCam != null)
        {
            distance?.SetValueWithoutNotify(photoCam.distance);
            height?.SetValueWithoutNotify(photoCam.height);
        }
        if (cam != null)
        {
            fov?.SetValueWithoutNotify(cam.FieldOfView);
            roll?.SetValueWithoutNotify(cam.Transform.LocalEulerAngles.Z);
        }
        foreach (var s in new[] { focusDistance, apperture, focalLength, grain, vignette, abberation, distance, fov, roll, height, exposure })
            s?.onValueChanged.AddListener(OnValueChanged);
        // Dragging the focus slider takes over from autofocus. Autofocus moves the same slider
        // with SetValueWithoutNotify, which does not reach this listener, so it does not switch
        // itself off.
        focusDistance?.onValueChanged.AddListener(_ => { if (!_applying) SetAutoFocus(false); });
        rewind?.onValueChanged.AddListener(Rewind);
        _wired = true;
        TransformMode();
        OnValueChanged(0);
    }

    protected override void OnEnable()
    {
        _open = true;
        Stage();
        mainPanel.ShowGroup();
        publishPanel.HideGroup();
        uploadingPanel.HideGroup();
        errorPanel.HideGroup();
        if (gameLogo != null) gameLogo.SetActive(false);
        interfaceHidden = false;
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        if (rewind != null) rewind.SetValueWithoutNotify(1f);
        RefreshLabels();
    }

    /// <summary>
    /// StopPulse needs _car to put back the pulse's start pose, and that pose may be a rewound one.
    /// Unstage therefore comes last: it writes the pose saved at staging over it and then clears
    /// _car.
    /// </summary>
    protected override void OnDisable()
    {
        _open = false;
        // Any exit: a pulse or capture in flight is cut short and everything it moved goes back.
        StopPulse();
        _capturing = false;
        // Only a capture cut short leaves a value here; one that finished has already restored the
        // banners and set this to null.
        if (_bannersBefore is bool banners) { AdOverlay.BannersHidden = banners; _bannersBefore = null; }
        if (gameLogo != null) gameLogo.SetActive(false);
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
        _publishing = false;
        if (zefraBlur != null) { zefraBlur.blur = false; zefraBlur.Enabled = false; }
        isBlured = false;
        if (cam != null && photoCam != null) { cam.Transform.SetParent(photoCam.Transform, keepWorld: false); cam.Transform.LocalPosition = Vector3.Zero; }
        Unstage();
    }

    // ---- the staged car ----

    private void Stage()
    {
        // The race car comes first; carSource is asked only when there is none. With neither, _car
        // stays null and the rewind, the pulse and autofocus do nothing.
        _car = GameController.instance?.car ?? carSource?.Invoke();
        _wheelRots.Clear();
        if (_car != null)
        {
            // Saved before anything moves the car. Both the "now" end of the rewind slider and
            // Unstage return to this pose.
            _carPos = _car.Transform.Position;
            _carRot = _car.Transform.Rotation;
            // The car's object stops following its body while staged: the pulse and the rewind move
            // only what is drawn, and the body (the race) is never touched.
            _carSync = _car.GetComponent<CarVehicle>();
            _carSyncWasOn = _carSync?.Enabled ?? false;
            if (_carSync != null) _carSync.Enabled = false;
            foreach (var w in Wheels(_car)) _wheelRots.Add((w, w.LocalRotation));
        }
        _ghost = GameController.instance?.ghostCar;
        _ghostWasActive = _ghost?.ActiveSelf ?? false;
        if (rig != null) rig.SetActive(true);
        // The photo sees the scene as the race camera does: its sky, clip range and layers.
        if (cam != null && GameController.instance?.cam?.GetComponentInChildren<Camera>(includeInactive: true) is { } race && race != cam)
        {
            cam.ClearFlags = race.ClearFlags;
            cam.BackgroundColor = race.BackgroundColor;
            cam.HorizonColor = race.HorizonColor;
            cam.NearClip = race.NearClip;
            cam.FarClip = race.FarClip;
            cam.CullingMask = race.CullingMask;
        }
        if (photoCam != null && _car != null)
        {
            photoCam.target = _car.Transform;
            // Start behind the car, looking at it from the chase camera's side.
            var back = Vector3.Transform(new Vector3(0, 0, -photoCam.distance), _carRot);
            // Behind and above in the car's own heading: with distance 5 and height 5, an unturned
            // car at the origin puts the rig at (0, 5, -5).
            photoCam.Transform.Position = _carPos + back + Vector3.UnitY * photoCam.height;
            var e = MathUtil.ToEuler(_carRot);
            // The orbit angles are set along with the transform, because PhotoCamera computes its
            // wanted pose from x and y. With the transform alone set, the rig would drift away to
            // the old angles.
            photoCam.x = e.Y;
            photoCam.y = 30f;
            photoCam.Transform.Rotation = MathUtil.FromEuler(new Vector3(photoCam.y, photoCam.x, 0));
            photoCam.SetFree(false);
        }
    }

    /// <summary>
    /// Objects may have been destroyed while photo mode was open, so the car, its sync, the ghost
    /// and the rig are each checked first. The references are cleared at the end, so a second call
    /// finds no car or ghost to move.
    /// </summary>
    private void Unstage()
    {
        if (_car != null && !_car.IsDestroyed)
        {
            _car.Transform.Position = _carPos;
            _car.Transform.Rotation = _carRot;
            foreach (var (t, r) in _wheelRots) t.LocalRotation = r;
            // Following resumes, with a sync straight away, only if it was on before staging. A
            // car that was not following keeps the pose just restored.
            if (_carSync != null && !_carSync.IsDestroyed) { _carSync.Enabled = _carSyncWasOn; if (_carSyncWasOn) _carSync.SyncTransform(); }
        }
        if (_ghost != null && !_ghost.IsDestroyed) _ghost.SetActive(_ghostWasActive);
        if (rig != null && !rig.IsDestroyed) rig.SetActive(false);
        _car = null; _carSync = null; _ghost = null;
    }

    /// <summary>The visual models of the car's wheels, in the car's order.</summary>
    private static IEnumerable<Transform> Wheels(GameObject car)
    {
        var parts = car.GetComponent<CarParts>();
        if (parts == null) yield break;
        foreach (var w in parts.Wheels) yield return w.Root.Transform;
    }

    // ---- presets and sliders ----

    public void NextPreset()
    {
        // The index stops at both ends of the list and does not wrap; an empty list leaves the
        // current look alone.
        if (presets.Count == 0) return;
        selectedPreset = Math.Min(selectedPreset + 1, presets.Count - 1);
        UpdatePreset();
    }

    public void PrevPreset()
    {
        if (presets.Count == 0) return;
        selectedPreset = Math.Max(selectedPreset - 1, 0);
        UpdatePreset();
    }

    /// <summary>
    /// Makes the selected entry the live profile for this class and for the effects. Saturation,
    /// contrast and tint have no slider here, so they keep the preset's own values when
    /// OnValueChanged writes the rest.
    /// </summary>
    public void UpdatePreset()
    {
        if (presets.Count == 0) return;
        selectedPreset = Math.Clamp(selectedPreset, 0, presets.Count - 1);
        var p = presets[selectedPreset];
        if (presetName != null) presetName.Value = p.name;
        profile = p;
        if (effects != null) effects.profile = p;
        // The sliders as they stand are written into the newly chosen look (Start does it once wired).
        if (_wired) OnValueChanged(0);
        if (exposure != null) exposure.SetValueWithoutNotify(p.exposure);
    }

    /// <summary>
    /// _applying is true while OnValueChanged copies the sliders, so the focus listener can tell
    /// that from a drag. _wired becomes true in Start, once sliders are seeded and listened to.
    /// </summary>
    private bool _applying, _wired;

    /// <summary>Every slider into the profile and the camera; the argument is not used.</summary>
    public void OnValueChanged(float val)
    {
        _applying = true;
        try
        {
            var p = profile;
            if (p != null)
            {
                if (focusDistance != null) p.focusDistance = focusDistance.Value;
                if (apperture != null) p.aperture = apperture.Value;
                if (focalLength != null) p.focalLength = focalLength.Value;
                // Depth of field has no switch of its own: a focal length slider at 1 or below
                // turns it off. Grain, vignette and aberration likewise go off at 0, and a missing
                // slider turns its effect off too.
                p.depthOfFieldOn = focalLength != null && focalLength.Value > 1f;
                if (grain != null) p.grainIntensity = grain.Value;
                p.grainOn = grain != null && grain.Value > 0f;
                if (vignette != null) p.vignetteIntensity = vignette.Value;
                p.vignetteOn = vignette != null && vignette.Value > 0f;
                if (abberation != null) p.aberrationIntensity = abberation.Value;
                p.aberrationOn = abberation != null && abberation.Value > 0f;
                if (exposure != null) p.exposure = exposure.Value;
            }
            if (cam != null)
            {
                if (fov != null) cam.FieldOfView = fov.Value;
                // Roll is the camera's only rotation relative to the rig, which does the aiming;
                // with no slider it is 0.
                cam.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, roll?.Value ?? 0f));
            }
            if (photoCam != null)
            {
                if (distance != null) photoCam.distance = distance.Value;
                if (height != null) photoCam.height = height.Value;
            }
            effects?.Apply();
        }
        finally { _applying = false; }
    }

    public void SetAutoFocus(bool on)
    {
        autoFocus = on;
        RefreshLabels();
    }

    public void ToggleAutoFocus() => SetAutoFocus(!autoFocus);

    protected override void LateUpdate()
    {
        if (!_open) return;
        // Autofocus keeps the car sharp wherever the camera goes; the focus slider follows it.
        if (autoFocus && cam != null && _car != null && profile != null && !bluring)
        {
            // Measured from the camera itself to the car's origin on every LateUpdate, so a focus
            // value written by OnValueChanged lasts only until the next one while autofocus is on.
            float d = Vector3.Distance(cam.Transform.Position, _car.Transform.Position);
            if (float.IsFinite(d))
            {
                profile.focusDistance = d;
                // Only the slider is held to its range. With a maximum of 20 and the car 35 away,
                // the picture focuses at 35 while the handle rests at 20.
                if (focusDistance != null) focusDistance.SetValueWithoutNotify(Math.Clamp(d, focusDistance.MinValue, focusDistance.MaxValue));
                effects?.Apply();
            }
        }
        HandleKeys();
    }

    private void HandleKeys()
    {
        if (Input.GetKeyDown(Key.G) && !Busy) CaptureOnly();
        if (Input.GetKeyDown(Key.H)) ToggleInterface();
        if (Input.GetKeyDown(Key.F) && !Busy) ToggleFreeCamera();
    }

    // ---- tool modes ----

    public void TransformMode() => SetMode(transform: true, effects: false, transformButtonLabel);
    public void EffectsMode() => SetMode(transform: false, effects: true, effectsButtonLabel);
    public void HideMode() => SetMode(transform: false, effects: false, hideButtonLabel);

    /// <summary>
    /// The label passed as white marks the active tool and the other labels are dimmed. HideMode
    /// passes false for both panels, which leaves just the picture and the buttons' state.
    /// </summary>
    private void SetMode(bool transform, bool effects, Text? white)
    {
        effectsPanel?.SetActive(effects);
        transformPanel?.SetActive(transform);
        foreach (var l in new[] { transformButtonLabel, effectsButtonLabel, hideButtonLabel })
            if (l != null) l.Color = l == white ? Color.White : Dim;
    }

    /// <summary>Hide or show the whole interface (the picture alone, for looking).</summary>
    public void ToggleInterface()
    {
        interfaceHidden = !interfaceHidden;
        if (canvasGroup != null) canvasGroup.Alpha = interfaceHidden ? 0f : 1f;
        // During a capture or an upload the main panel's input is left alone, since those
        // sequences decide when it comes back.
        if (mainPanel != null && !_capturing && !_publishing) mainPanel.BlocksRaycasts = mainPanel.Interactable = !interfaceHidden;
    }

    public void ToggleFreeCamera()
    {
        if (photoCam == null) return;
        photoCam.SetFree(!photoCam.freeCamera);
        RefreshLabels();
    }

    public void NextGuide()
    {
        // Steps 0, 1, 2, 3 and back to 0, so guide is a valid index into GuideNames. RefreshLabels
        // then shows the matching frame: guide 2 is 4:3 and turns on frameGuides[1].
        guide = (guide + 1) % GuideNames.Length;
        RefreshLabels();
    }

    public void ToggleGrid()
    {
        if (thirdsGrid != null) thirdsGrid.SetActive(!thirdsGrid.ActiveSelf);
    }

    public void ToggleLogo()
    {
        logoOn = !logoOn;
        RefreshLabels();
    }

    public void ToggleGhost()
    {
        if (_ghost == null) return;
        _ghost.SetActive(!_ghost.ActiveSelf);
    }

    private void RefreshLabels()
    {
        if (autoFocusLabel != null) autoFocusLabel.Value = autoFocus ? "AUTOFOCUS ON" : "AUTOFOCUS OFF";
        if (logoLabel != null) logoLabel.Value = logoOn ? "LOGO ON" : "LOGO OFF";
        if (cameraModeLabel != null) cameraModeLabel.Value = photoCam?.freeCamera == true ? "FREE CAMERA" : "ORBIT CAMERA";
        if (guideLabel != null) guideLabel.Value = "FRAME " + GuideNames[guide];
        for (int i = 0; i < frameGuides.Count; i++) frameGuides[i].SetActive(i + 1 == guide);
    }

    // ---- rewinding the player's run ----

    /// <summary>0 = <see cref="RewindSeconds"/> back, 1 = now. Moves only the drawn car.</summary>
    public void Rewind(float value)
    {
        // A running pulse keeps writing its own start pose to the car, so scrubbing waits until it
        // is over.
        if (_car == null || bluring) return;
        var rec = _car.GetComponent<CarRecorder>()?.recordData;
        if (rec == null || rec.Count == 0) { _car.Transform.Position = _carPos; _car.Transform.Rotation = _carRot; return; }
        // Turns the slider into a count of recorded samples, taking one per fixed step. With a
        // step of 0.02 s, 0.75 gives 0.25 * 10 / 0.02 = 125 samples, shown as "-2.5 s".
        int back = (int)MathF.Round((1f - Math.Clamp(value, 0f, 1f)) * RewindSeconds / Time.FixedDeltaTime);
        if (back <= 0) { _car.Transform.Position = _carPos; _car.Transform.Rotation = _carRot; }
        else
        {
            // Counts back from the newest sample and stops at the oldest: with 101 samples, 125
            // back gives index 0.
            int i = Math.Max(0, rec.Count - 1 - back);
            _car.Transform.Position = rec.carPos[i];
            _car.Transform.Rotation = rec.carRot[i];
        }
        if (rewindLabel != null) rewindLabel.Value = back <= 0 ? "NOW" : $"-{back * Time.FixedDeltaTime:0.0} s";
    }

    // ---- the blur pulse ----

    public void ZefraBlur()
    {
        if (bluring || _capturing || _car == null || cam == null || photoCam == null || zefraBlur == null) return;
        _pulse = StartSequence(IZefraBlur());
    }

    private Vector3 _pulseCarPos;
    private Quaternion _pulseCarRot;

    /// <summary>
    /// Makes a panning blur by moving car and camera together: the camera hangs on the car, so the
    /// car stays put in the picture while the background shifts from frame to frame and smears in
    /// the accumulation.
    /// </summary>
    private IEnumerator IZefraBlur()
    {
        isBlured = false;
        bluring = true;
        var car = _car!;
        // The rig holds still while its camera is on the car. The car ends where it began, so
        // handing the camera back with its world pose kept also keeps its place on the rig.
        photoCam!.Enabled = false;
        zefraBlur!.Enabled = true;
        cam!.Transform.SetParent(car.Transform, keepWorld: true);
        zefraBlur.UpdateTex();
        var vel = (car.GetComponent<IRaceCar>()?.Velocity ?? Vector3.Zero) * (blurPower * 0.125f);
        zefraBlur.blur = true;
        _pulseCarPos = car.Transform.Position;
        _pulseCarRot = car.Transform.Rotation;
        // Copied into a list because the loop goes over the wheels once per iteration.
        var wheels = Wheels(car).Take(4).ToList();
        for (int i = 0; i < blurIterations; i++)
        {
            // The sine, in radians, scatters the jumps between none and full: its size is 0 at i =
            // 0, 0.54 at i = 1 and 0.91 at i = 2. With blurPower 16 and a velocity X of 10, vel.X
            // is 20 and the car jumps 0, 10.9 and 18.3. MathF.Abs keeps each jump on the positive
            // side of its axis.
            float s = MathF.Sin(10f * i);
            car.Transform.Position = _pulseCarPos + new Vector3(MathF.Abs(s * vel.X), MathF.Abs(s * vel.Y), MathF.Abs(s * vel.Z));
            // Adds 5 degrees per iteration, 80 over the default 16, so the wheels blur as if
            // rolling.
            foreach (var w in wheels) w.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 5f * MathUtil.Deg2Rad);
            yield return WaitForEndOfFrame.Instance;
            // Back to the start after each frame, so jumps do not add up and the car is in place
            // whenever the loop ends.
            car.Transform.Position = _pulseCarPos;
        }
        zefraBlur.blur = false;
        car.Transform.Position = _pulseCarPos;
        cam.Transform.SetParent(photoCam.Transform, keepWorld: true);
        photoCam.Enabled = true;
        isBlured = true;
        // bluring stays true through this real-time wait, so Busy still refuses exit and capture
        // just after the last frame.
        yield return new WaitForSecondsRealtime(0.1f);
        bluring = false;
        _pulse = null;
    }

    /// <summary>Cut a running pulse short: the car back where it was, the camera back on its rig.</summary>
    private void StopPulse()
    {
        // The pulse pose is current only while a pulse runs; without this check the car would jump
        // to the pose of an earlier one, or to the origin.
        if (!bluring) return;
        StopSequence(_pulse);
        _pulse = null;
        if (_car != null && !_car.IsDestroyed) { _car.Transform.Position = _pulseCarPos; _car.Transform.Rotation = _pulseCarRot; }
        if (cam != null && photoCam != null) cam.Transform.SetParent(photoCam.Transform, keepWorld: true);
        if (photoCam != null) photoCam.Enabled = true;
        if (zefraBlur != null) zefraBlur.blur = false;
        bluring = false;
    }

    public void DisableBlur()
    {
        // Refused during a pulse, because the camera is then attached to the car and the pulse
        // hands it back itself.
        if (bluring) return;
        isBlured = false;
        if (zefraBlur != null) zefraBlur.Enabled = false;
        if (cam != null && photoCam != null)
        {
            cam.Transform.SetParent(photoCam.Transform, keepWorld: false);
            cam.Transform.LocalPosition = Vector3.Zero;
            cam.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    // ---- leaving ----

    /// <summary>The exit button: refused while a pulse or capture runs.</summary>
    public bool Exit()
    {
        // Returns false when refused, so the caller knows that photo mode is still open. Otherwise
        // the race closes it if there is one, then the menu; with neither, the object switches
        // itself off.
        if (Busy) return false;
        if (GameController.instance is { } gc) gc.ClosePhotomode();
        else if (MainMenu.instance is { } menu) menu.ClosePhotomode();
        else GameObject.SetActive(false);
        return true;
    }

    // ---- taking the photo ----

    public void TakePhoto()
    {
        if (Busy || _publishing || screenShoot == null) return;
        StartSequence(ITakePhoto(dialog: true));
    }

    /// <summary>G: capture (and save) without the dialog.</summary>
    public void CaptureOnly()
    {
        if (Busy || _publishing || screenShoot == null) return;
        StartSequence(ITakePhoto(dialog: false));
    }

    private IEnumerator ITakePhoto(bool dialog)
    {
        _capturing = true;
        float alpha = canvasGroup?.Alpha ?? 1f;
        // The tools, grid and guides never reach the photo; only the logo does (when switched on).
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        mainPanel.HideGroup();
        // Ad banners are not part of the photo.
        _bannersBefore = AdOverlay.BannersHidden;
        AdOverlay.BannersHidden = true;
        if (gameLogo != null) gameLogo.SetActive(logoOn);
        // Frames must pass between hiding the tools and asking for the picture, or the capture
        // could still hold a frame drawn with them.
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        var request = screenShoot!.SaveScreenshot();
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        while (request.KeepWaiting) yield return null;
        AdOverlay.BannersHidden = _bannersBefore ?? false;
        _bannersBefore = null;
        if (gameLogo != null) gameLogo.SetActive(false);
        // An interface hidden with H stays hidden after the photo; otherwise the earlier alpha
        // returns.
        if (canvasGroup != null) canvasGroup.Alpha = interfaceHidden ? 0f : alpha;
        // request.Image is checked as well as lastImage: after a failed capture lastImage may
        // still hold an earlier photo, which must not be saved again as the new one.
        _jpeg = screenShoot.lastImage != null && request.Image != null ? ScreenShoot.EncodeJpeg(screenShoot.lastImage) : null;
        string saved = _jpeg == null ? "PHOTO NOT SAVED" : ScreenShoot.SaveToPictures(_jpeg, picturesDir ?? ScreenShoot.PicturesDirectory(), DateTime.Now) is { } path ? "SAVED TO " + path : "PHOTO NOT SAVED: FOLDER NOT WRITABLE";
        if (savedLabel != null) savedLabel.Value = saved;
        if (previewSavedLabel != null) previewSavedLabel.Value = saved;
        if (request.Image != null) Log.Info(saved);
        _capturing = false;
        // The publish preview opens only for a capture that worked. After G, or a failure, the
        // tools come back instead.
        if (dialog && request.Image != null)
        {
            publishPanel.ShowGroup();
            if (publishImage != null) publishImage.Texture = screenShoot.lastPhoto;
        }
        else mainPanel.ShowGroup();
    }

    // ---- publishing ----

    public void Publish()
    {
        if (_publishing || screenShoot?.lastImage == null) return;
        StartSequence(IPublish());
    }

    /// <summary>
    /// Uploads the last photo and ends in either the error panel or the success panel. It needs
    /// screenShoot.lastImage, which Publish checks and RetryPublish takes as given from the earlier
    /// attempt.
    /// </summary>
    private IEnumerator IPublish()
    {
        _publishing = true;
        if (publishPanel != null) { Track(Tween.Fade(publishPanel, 0f, 0.4f)); publishPanel.Interactable = publishPanel.BlocksRaycasts = false; }
        if (succesPanel != null) succesPanel.Alpha = 0f;
        errorPanel.HideGroup();
        if (uploadingPanel != null) { Track(Tween.Fade(uploadingPanel, 1f, 0.4f)); uploadingPanel.Interactable = uploadingPanel.BlocksRaycasts = true; }
        if (uploadValue != null) Track(Tween.Fade(uploadValue, 1f, 0.4f));

        var image = screenShoot!.lastImage!;
        var c = screenShoot.lastColor;
        _jpeg ??= ScreenShoot.EncodeJpeg(image);
        yield return new WaitForSecondsRealtime(1f);
        string? error = null;
        if (_jpeg == null) error = "THE PHOTO COULD NOT BE ENCODED";
        else
        {
            var request = GalleryClient.Upload(_jpeg, GalleryClient.ColorText(c.R, c.G, c.B));
            if (request == null) error = "THE GALLERY IS NOT REACHABLE";
            else
            {
                yield return request;
                if (!GalleryClient.Succeeded(request))
                {
                    // Status 0 means no answer came, and 429 is HTTP's "too many requests".
                    // Anything else shows its number, so a 500 reads "THE GALLERY REFUSED THE
                    // PHOTO (500)".
                    error = request.StatusCode == 0 ? "NO CONNECTION TO THE GALLERY" : request.StatusCode == 429 ? "TOO MANY UPLOADS, TRY AGAIN LATER" : $"THE GALLERY REFUSED THE PHOTO ({request.StatusCode})";
                    Log.Warn($"Photo upload failed: {request.Error ?? request.StatusCode + " " + request.Text}");
                }
            }
        }
        if (uploadValue != null) Track(Tween.Fade(uploadValue, 0f, 0.2f));
        if (error != null)
        {
            if (errorLabel != null) errorLabel.Value = error;
            errorPanel.ShowGroup();
            // Cleared before leaving, or RetryPublish and CloseUpload would both be refused on the
            // error panel.
            _publishing = false;
            yield break;
        }
        // Publishing the same image object again uploads it but shows no coins and pays nothing; a
        // new image object pays again.
        bool fresh = !ReferenceEquals(_published, image);
        _published = image;
        if (succesPanel != null) Track(Tween.Fade(succesPanel, 1f, 0.2f));
        if (incCoins != null)
        {
            // The reward is paid for each photo the gallery confirmed, once.
            incCoins.Value = fresh ? CoinsText : "";
            if (fresh) GameData.AddMoney(PublishReward);
            incCoins.Color = incCoins.Color.WithAlpha(1f);
            var rt = incCoins.RectTransform;
            var home = rt.AnchoredPosition;
            Track(Tween.Fade(incCoins, 0f, 0.7f));
            // The label slides 100 units while it fades, then returns to its place unseen, ready
            // for the next photo.
            Track(Tween.Move(rt, home + new Vector2(0, -100), 0.7f).OnComplete(() => Track(Tween.Move(rt, home, 0.1f))));
        }
        else if (fresh) GameData.AddMoney(PublishReward);
        _publishing = false;
    }

    /// <summary>
    /// Tweens here must ignore the time scale, because game time stands still and they would not
    /// advance. Finished ones are dropped on each call, so the list does not grow over a long
    /// session.
    /// </summary>
    private Tween Track(Tween t)
    {
        t.SetIgnoreTimeScale();
        _tweens.RemoveAll(x => x.IsComplete || x.IsKilled);
        _tweens.Add(t);
        return t;
    }

    /// <summary>Try the failed upload again.</summary>
    public void RetryPublish()
    {
        if (_publishing) return;
        errorPanel.HideGroup();
        StartSequence(IPublish());
    }

    public void CloseUpload()
    {
        // An upload under way cannot be closed from here; its sequence has to reach success or an
        // error first.
        if (_publishing) return;
        if (uploadingPanel != null) { Track(Tween.Fade(uploadingPanel, 0f, 0.2f)); uploadingPanel.Interactable = uploadingPanel.BlocksRaycasts = false; }
        errorPanel.HideGroup();
        ClosePublish();
    }

    public void ClosePublish()
    {
        publishPanel.HideGroup();
        mainPanel.ShowGroup();
    }
}

/// <summary>Show and hide a fading panel: alpha 1 and taking input, or alpha 0 and neither.</summary>
public static class FadingPanel
{
    /// <summary>
    /// An extension on a nullable type, so callers can use it on a panel that was not assigned
    /// without checking first.
    /// </summary>
    public static void ShowGroup(this CanvasGroup? g)
    {
        if (g == null) return;
        g.Alpha = 1f; g.Interactable = true; g.BlocksRaycasts = true;
    }

    public static void HideGroup(this CanvasGroup? g)
    {
        if (g == null) return;
        g.Alpha = 0f; g.Interactable = false; g.BlocksRaycasts = false;
    }
}
