using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Ending D's climax: the storm with its two whirlpools and the red glow in the depths, then the
// player's book before the president, held until it is full of power. While the player holds, a ring
// of fog and sparks is pushed outwards and two streams of motes run from the mark on the book around
// the screen to meet above it; a full charge bursts into white and the calm sea follows. Nothing can
// fail here: the scene waits as long as it takes. Every per-frame update is arithmetic over arrays
// filled once at set-up.
public sealed partial class GameApp
{
    public const float PushBackBookH = 368, PushBackBookX = 560;
    /// <summary>The bands across a swirl's ellipse it is drawn in: each more fits it closer and adds a piece to its drawing.</summary>
    public const int PushBackSwirlBands = 12;
    /// <summary>The bands across a soft light's ellipse it is drawn in (see <see cref="PushBackSwirlBands"/>).</summary>
    public const int PushBackLightBands = 8;

    public const int PushBackFogCount = 40, PushBackSparkCount = 36, PushBackMotesPerStream = 1400;

    /// <summary>The storm's frames before the front and the books may be made hidden (see the push-back's making).</summary>
    public const int PushBackMakeAfter = 10;

    /// <summary>The storm's frames after the books' before the call to hold is made hidden.</summary>
    public const int PushBackCallAfter = 2;

    /// <summary>
    /// The vertices the hold draws beyond the storm's, about: four for each mote, and for each of the
    /// front's fog and sparks four for each band of its light.
    /// </summary>
    public const int PushBackHoldVertices = 4 * (2 * PushBackMotesPerStream + (PushBackFogCount + PushBackSparkCount) * PushBackLightBands);

    /// <summary>
    /// The batches the hold draws beyond the storm's, about: one for each of the front's fog and
    /// sparks, each cut to its own part of the screen, and the bands the swirls, the storm, her picture
    /// and the soft lights are cut in around what covers them.
    /// </summary>
    public const int PushBackHoldBatches = PushBackFogCount + PushBackSparkCount + 4 * PushBackSwirlBands + 2 * PushBackLightBands;
    public const string PushBackLine = "来るわよ！　ネクロノミコンに力を込めて！";

    /// <summary>
    /// Where the hold cue is written on the player's book (x, y, width, height on the 400-wide cover):
    /// inside the gold frame, from the lower rule to the cover's bottom edge.
    /// </summary>
    public static readonly Vector4 PushBackCueBand = new(22, 365, 294, 56);

    /// <summary>The centre of the contract mark on the player's book in the push-back.</summary>
    public static Vector2 PushBackMark => new(
        PushBackBookX + (BookMark.Z / 2 + BookMark.X - 42) * 320 / 400,
        (BookMark.Y + BookMark.W / 2) * 320 / 400 + 330);

    /// <summary>The streams' start and end angles on the ring: rose on the left, sky on the right, both ending at the top.</summary>
    public static readonly (float start, float end)[] PushBackStreams = [(0.95f * MathF.PI, 1.5f * MathF.PI), (0.05f * MathF.PI, -0.5f * MathF.PI)];

    /// <summary>The ring around the centre (720, 440) the streams follow.</summary>
    public static Vector2 PushBackRing(float a) => new(720 + 560 * MathF.Cos(a), 440 + 400 * MathF.Sin(a));

    /// <summary>
    /// The point at fraction <paramref name="t"/> of a stream's path: out from the mark to the ring's
    /// start in a slight upward bow, then along the ring to the meeting point.
    /// </summary>
    public static Vector2 PushBackAlong(Vector2 mark, float start, float end, float t)
    {
        var p0 = PushBackRing(start);
        float l = Vector2.Distance(mark, p0), arc = MathF.Abs(end - start) * 480;
        float along = (l + arc) * t;
        if (along < l)
        {
            float u = along / l;
            var p = mark + (p0 - mark) * Math.Clamp(u, 0f, 1f);
            return new Vector2(p.X, p.Y - 30 * MathF.Sin(MathF.PI * u));
        }
        return PushBackRing(start + (end - start) * (along - l) / arc);
    }

    /// <summary>The charge after a frame of <paramref name="dt"/> seconds: 6 s of holding fill it, releasing drains 0.25 a second.</summary>
    public static float PushBackCharge(float charge, bool pressed, float dt) =>
        Math.Clamp(charge + (pressed ? dt / 6 : -0.25f * dt), 0f, 1f);

    /// <summary>Ending D's push-back; <paramref name="next"/> runs on the calm sea after the burst.</summary>
    public void EndDPushBack(Action next) => Direct(EndDPushBackRun(next));

    public IEnumerator EndDPushBackRun(Action next)
    {
        try
        {
            var run = PushBackBody(next);
            while (run.MoveNext()) yield return run.Current;
        }
        finally
        {
            // A scene stopped by a page change or a newer scene gets no clean-up, but the ambience
            // loop would keep sounding on its own.
            music?.EffectLoop("story-aura", 0);
        }
    }

    IEnumerator PushBackBody(Action next)
    {
        var stage = EndingStage("End D push back");
        LiveChild(stage, "Book light")?.Destroy();
        int version = pageVersion;
        bool still = GameUI.ReducedMotion;
        var canvasSize = root.Parent?.Rect.Size ?? new Vector2(1440, 900);
        float cover = 1.1f * MathF.Max(MathF.Max(canvasSize.X / 1440, canvasSize.Y / 900), 1);

        bool Live() => version == pageVersion && endDStage == stage && !stage.IsDestroyed;

        // The books 5 s on: her true form, the plain cover and the own book's drawing with its mark
        // embossed, read and made meanwhile, off the frames, and sent to the GPU as the storm builds.
        Ahead(new SceneNeeds { Faces = ["true-reach"], Pictures = ["UI/GalleryBookPlain"], Parted = ["UI/GalleryBookPlain"] });
        var work = LatestWork(ContractSignId);
        var ownCover = OnTask(() => ReadEmbossed(work), r => [r.own, r.mark]);
        bool markSent = false;
        // What lies under her picture where it is opaque is left undrawn once she stands in front (see CoveredParts).
        RawImage? her = null;
        var covered = new List<Graphic>();
        // The front's fog and sparks, each left out whole while it lies wholly under one of her opaque parts.
        var hidden = new List<RawImage>();
        var under = new List<Engine.Rect>();
        var effects = new List<MeshEffect>();
        Texture? partsOf = null;
        IReadOnlyList<Engine.Rect> parts = [];
        // What is drawn before the player's book is left undrawn on the screen under its cover's largest
        // opaque part, once the book stands there whole (its parts worked out as its picture was readied).
        RawImage? ownBook = null;
        Texture? bookPartsOf = null;
        IReadOnlyList<Engine.Rect> bookParts = [];
        var underBook = new List<(Graphic g, List<Engine.Rect> bare)>();

        // The hold draws thousands of motes and the front's pieces over what the storm draws now: the
        // room for them is made here, in the scene's first frame, not in the frames they first show in.
        Host?.ReserveDrawing(PushBackHoldVertices, PushBackHoldVertices * 3 / 2, PushBackHoldBatches);
        var scene = ui.Tilted(stage, "Scene", 0, 0, 1440, 900, 0);
        scene.Scale = new Vector2(cover, cover);
        EndingImage(scene, "Storm", PushBackTexture("UI/PushBackStorm"), -40, 0, 1440, 900);
        var swirl = PushBackTexture("UI/PushBackSwirl");
        AdoptPushBackLoads();
        var skySwirl = PushBackSwirl(scene, "Sky swirl", swirl, 720, 120, 1700, 0.24f, new Color(0.6f, 0.7f, 0.7f, 0.22f));
        var seaSwirl = PushBackSwirl(scene, "Sea swirl", swirl, 720, 640, 1500, 0.2f, new Color(0.7f, 0.95f, 0.9f, 0.3f));
        // How far out the swirl's picture is not clear: each row read from its ends in, a fraction of a millisecond.
        if (swirl != null) clearDisc.Measure(swirl);
        (RawImage ring, List<Engine.Rect> bare)[] swirls = [(skySwirl, []), (seaSwirl, [])];
        var depth = PushBackLight(scene, "Depth glow", 720, 630, 300, PushBackRed.WithAlpha(0));
        // The large soft lights, each left undrawn on the screen outside the part of its glow that shows at its alpha.
        var lights = new List<(RawImage light, List<Engine.Rect> bare)> { (depth, []) };
        var veil = ui.Box(stage, "Veil", -1000, -1000, 3440, 2900, Color.Black);
        music.Effect("story-battle", 0.12f, true, 1f);
        float spin = 0, shake = 0, zoom = 1;

        void Cover()
        {
            // Worked out again only when her picture changes (or its parts become known).
            if (her?.Texture != partsOf || parts.Count == 0)
            {
                partsOf = her?.Texture;
                parts = SolidPartsOf(partsOf);
            }
            if (ownBook?.Texture != bookPartsOf || bookParts.Count == 0)
            {
                bookPartsOf = ownBook?.Texture;
                bookParts = SolidPartsOf(bookPartsOf);
            }
            void UnderBook(Graphic g, List<Engine.Rect> bare)
            {
                if (ownBook is { Element.IsDestroyed: false } && Covering.DrawnAfter(ownBook.Element, g.Element)) CoveredOnScreen(ownBook, bookParts, bare, most: 1);
            }
            // The book is written without blending where its cover is opaque, once it stands there whole.
            if (ownBook is { Element.IsDestroyed: false }) ownBook.Solid = Covers(ownBook, bookParts) ? bookParts : null;
            foreach (var (g, bare) in underBook)
            {
                if (g.Element.IsDestroyed) continue;
                bare.Clear();
                UnderBook(g, bare);
                g.BareOnTarget = bare.Count > 0 ? bare : null;
            }
            // She is drawn around her picture's clear parts, as a true form's figure is, and written
            // without blending where it is opaque.
            if (her != null && her.Bare == null) her.Bare = ClearPartsOf(her.Texture);
            if (her != null && her.Solid == null && her.Texture is { } face && clearParts.Solid(face) is { Length: > 0 } solid)
                her.Solid = ClearParts.Inside(solid, face.Width, face.Height);
            foreach (var g in covered)
                if (!g.Element.IsDestroyed) g.Bare = her != null ? CoveredParts(g, her, parts) : null;
            foreach (var piece in hidden)
                piece.RenderAlpha = her != null && WhollyCovered(piece, her, parts, under, effects) ? 0 : 1;
            // The turning swirls are left undrawn on the screen outside their discs and under her largest opaque part.
            foreach (var (ring, bare) in swirls)
            {
                bare.Clear();
                if (ring.Texture is { } picture && clearDisc.Known(picture) is { } reach) ClearDisc.Outside(ring, reach, PushBackSwirlBands, bare);
                // Her largest part alone: the gaps between her parts would cut each band of the swirl in three.
                if (her != null) CoveredOnScreen(her, parts, bare, most: 1);
                UnderBook(ring, bare);
                ring.BareOnTarget = bare.Count > 0 ? bare : null;
            }
            foreach (var (light, bare) in lights)
            {
                if (light.Element.IsDestroyed) continue;
                bare.Clear();
                if (light.Texture is { } glow && clearDisc.KnownAt(glow, light.Color.a) is { } reach) ClearDisc.Outside(light, reach, PushBackLightBands, bare);
                UnderBook(light, bare);
                light.BareOnTarget = bare.Count > 0 ? bare : null;
            }
        }

        void Drive(float speed)
        {
            if (still)
            {
                Cover();
                return;
            }
            spin += FrameSeconds * speed;
            skySwirl.Element.Rotation = 0.7f * spin;
            seaSwirl.Element.Rotation = spin;
            var jitter = shake * SharedRandom.InsideUnitCircle;
            scene.AnchoredPosition = new Vector2(720 + jitter.X, -(450 + jitter.Y));
            scene.Scale = new Vector2(cover * zoom, cover * zoom);
            Cover();
        }

        // The front and the books, made hidden (at no alpha, the books in a group at alpha 0) in a frame
        // of the storm once her picture, the cover and the player's book have arrived, or as the storm
        // ends when they are still on their way: their making allocates most of a megabyte and compiles
        // the code the hold runs, which the frame the books appear in cannot spare.
        int pieces = PushBackFogCount + PushBackSparkCount;
        RawImage front = null!, markLight = null!, meet = null!;
        RawImage[] pieceImage = null!;
        float[] angle = null!, distance = null!, size = null!, phase = null!;
        Element books = null!;
        OpacityGroup booksGroup = null!;
        var mark = PushBackMark;
        int moteCount = 2 * PushBackMotesPerStream;
        int[] moteStream = null!;
        float[] moteOffset = null!, moteSpeed = null!, moteSize = null!, motePhase = null!;
        Vector2[] moteJitter = null!;
        PushBackMoteField moteField = null!;
        Color[] streamColor = [PushBackRose, PushBackSky];
        float frontTime = 0, flow = 0;
        bool booksMade = false;

        // Whether all the books are drawn from has arrived, so that making them waits for nothing. A
        // cover that was never asked for is read when they are made, in this frame or the storm's last.
        bool Arrived()
        {
            if (!ownCover.Ready || FaceIfReady("true-reach") == null) return false;
            var cover = ownCover.Take().own == null ? "UI/GalleryBook" : "UI/GalleryBookPlain";
            return !PictureKept(cover) || PictureIfReady(cover) != null;
        }

        void Make()
        {
            booksMade = true;
            front = PushBackLight(stage, "Light front", 720, 440, 300, PushBackGold.WithAlpha(0));
            lights.Add((front, []));
            var random = new SceneRandom(11);
            float Next(float a, float b) => random.Range(a, b);
            pieceImage = new RawImage[pieces];
            angle = new float[pieces];
            distance = new float[pieces];
            size = new float[pieces];
            phase = new float[pieces];
            for (int i = 0; i < PushBackFogCount; i++)
            {
                pieceImage[i] = PushBackLight(stage, "Front fog", 0, 0, 1, PushBackFog.WithAlpha(0));
                angle[i] = Next(0, MathF.Tau);
                distance[i] = Next(0.9f, 1.2f);
                size[i] = Next(40, 90);
                phase[i] = Next(0, 10);
            }
            for (int i = 0; i < PushBackSparkCount; i++)
            {
                int k = PushBackFogCount + i;
                bool spark = i % 2 == 0;
                pieceImage[k] = PushBackLight(stage, spark ? "Front spark" : "Front ink", 0, 0, 1, (spark ? PushBackGold : PushBackFog).WithAlpha(0));
                angle[k] = Next(0, MathF.Tau);
                distance[k] = Next(0.92f, 1.18f);
                size[k] = Next(4, 9);
                phase[k] = Next(0, 10);
            }
            hidden.AddRange(pieceImage);

            books = ui.Tilted(stage, "Books", 0, 0, 1440, 900, 0);
            booksGroup = EndingGroup(books);
            booksGroup.Alpha = 0;
            her = EndingImage(books, "Thoth", Face("true-reach"), 304.26968f, -20, 855.05615f, 1000);
            if (LiveChild(scene, "Storm")?.GetComponent<RawImage>() is { } storm)
            {
                covered.Add(storm);
                underBook.Add((storm, []));
            }
            underBook.Add((her, []));
            covered.Add(depth);
            covered.Add(front);
            var (own, embossed) = ownCover.Take();
            ownBook = EndingCover(books, "Own book", own, PushBackBookX, 330, 320, embossed);
            markLight = PushBackLight(books, "Mark light", mark.X, mark.Y, 150, Color.Clear);

            moteStream = new int[moteCount];
            moteOffset = new float[moteCount];
            moteSpeed = new float[moteCount];
            moteJitter = new Vector2[moteCount];
            moteSize = new float[moteCount];
            motePhase = new float[moteCount];
            for (int i = 0; i < moteCount; i++)
            {
                moteStream[i] = i / PushBackMotesPerStream;
                float g = Next(0, 1);
                moteSize[i] = g < 0.08f ? Next(7, 12) : Next(2, 5.5f);
                moteOffset[i] = Next(0, 1);
                moteSpeed[i] = Next(0.18f, 0.3f);
                float jx = Next(-0.5f, 0.5f);
                moteJitter[i] = new Vector2(jx, Next(-0.5f, 0.5f));
                motePhase[i] = Next(0, 100);
            }
            moteField = ui.Rect(books, "Motes", 0, 0, 1440, 900).AddComponent<PushBackMoteField>();
            moteField.Prepare(PushBackGlowTexture(), moteCount);
            meet = PushBackLight(books, "Meeting light", 720, 40, 150, Color.Clear);
            lights.Add((meet, []));
            Streams(0, 0);
        }

        void Front(float radius, float strength)
        {
            frontTime += FrameSeconds;
            PushBackPlace(front, 720, 440, 1.05f * radius, 0.95f * radius);
            front.Color = PushBackGold.WithAlpha(0.5f * strength);
            for (int i = 0; i < PushBackFogCount; i++)
            {
                float w = still ? 0 : 0.05f * MathF.Sin(phase[i] + 1.3f * frontTime);
                float turn = still ? 0 : 0.05f * frontTime;
                float r = (distance[i] + w) * radius;
                PushBackPlace(pieceImage[i], 720 + r * MathF.Cos(angle[i] + turn), 440 + 0.9f * r * MathF.Sin(angle[i] + turn), 1.6f * size[i], size[i]);
                pieceImage[i].Color = PushBackFog.WithAlpha(0.62f * strength);
            }
            for (int i = PushBackFogCount; i < pieces; i++)
            {
                float w = still ? 0 : 0.06f * MathF.Sin(phase[i] + 2.1f * frontTime);
                float a = still ? angle[i] : angle[i] - 0.08f * frontTime;
                float r = (distance[i] + w) * radius;
                PushBackPlace(pieceImage[i], 720 + r * MathF.Cos(a), 440 + 0.9f * r * MathF.Sin(a), size[i], size[i]);
                var tint = (i - PushBackFogCount) % 2 == 0 ? PushBackGold : PushBackFog;
                pieceImage[i].Color = tint.WithAlpha((still ? 0.8f : 0.5f + 0.4f * MathF.Sin(phase[i] + 5 * frontTime)) * strength);
            }
        }

        void Streams(float reach, float tail)
        {
            if (!still) flow += FrameSeconds;
            float v = Math.Clamp(4 * reach, 0f, 1f);
            for (int i = 0; i < moteCount; i++)
            {
                int k = moteStream[i];
                float f = moteOffset[i] + moteSpeed[i] * flow;
                f -= MathF.Floor(f);
                float d = tail + (reach - tail) * f;
                var p = PushBackAlong(mark, PushBackStreams[k].start, PushBackStreams[k].end, d);
                float l = still ? 1 : 0.55f + 0.45f * MathF.Sin(motePhase[i] + 14 * flow);
                float b = Math.Clamp(0.35f + 0.65f * d * d, 0f, 1f);
                var sc = streamColor[k];
                float alpha = tail >= reach ? 0 : Math.Clamp((0.45f + 0.75f * d) * l, 0f, 1f) * v;
                var color = new Color(sc.r + (1 - sc.r) * b, sc.g + (1 - sc.g) * b, sc.b + (1 - sc.b) * b, alpha);
                float spread = 8 + 46 * (1 - d);
                moteField.Set(i, p + moteJitter[i] * spread, moteSize[i] * (d + 0.6f) * (0.8f + 0.4f * l), color);
            }
            moteField.SetVerticesDirty();
            markLight.Color = new Color(1f, 0.95f, 0.97f, tail > 0 ? 0.7f * (1 - tail) : 0.25f + 0.55f * reach);
            meet.Color = new Color(1f, 0.97f, 0.9f, 0.9f * Math.Clamp((reach - 0.85f) / 0.15f, 0f, 1f));
        }

        // The call to hold's line bar and cue on the book, made and laid out hidden (the bar at alpha 0,
        // the cue drawn at none) a few frames after the books in the storm, or in a frame of the books'
        // appearing where they were made as the storm ended, not in the frame the call shows in: laying
        // out its line allocates over half a megabyte. Its bar comes before the appear light on the
        // stage, hidden under it until that light is gone.
        float onCover = 320f / 400;
        Action<string?>? say = null;
        TextGraphic? cueLabel = null;
        void ReadyCall()
        {
            say = PushBackSay(stage, PushBackLine);
            cueLabel = ui.Fit(ui.Label(books, "押し続けて！", PushBackBookX + onCover * PushBackCueBand.X, 330 + onCover * PushBackCueBand.Y,
                onCover * PushBackCueBand.Z, onCover * PushBackCueBand.W, P(34, 40), GameUI.Cream, TextAnchor.MiddleCenter, ui.Hand), 20);
            cueLabel.Element.Name = "Hold cue";
            cueLabel.RenderAlpha = 0;
            var cueShadow = cueLabel.Element.AddComponent<DropShadow>();
            cueShadow.Color = new Color(0, 0, 0, 0.9f);
            cueShadow.Offset = new Vector2(2, -2);
        }

        double elapsed = 0;
        int stormFrames = 0, sinceBooks = 0;
        while (elapsed + TimeSlack < 5)
        {
            if (!Live()) yield break;
            if (!markSent && ownCover.Ready)
            {
                if (ownCover.Take().mark is { } made) Host?.Prepare(made);
                markSent = true;
            }
            // Away from the storm's first frames, which send its own pictures.
            if (!booksMade && ++stormFrames > PushBackMakeAfter && Arrived()) Make();
            else if (booksMade && say == null && ++sinceBooks >= PushBackCallAfter) ReadyCall();
            float p = (float)(elapsed / 5);
            veil.Color = Color.Black.WithAlpha(Math.Clamp(1 - (float)elapsed / 1.4f, 0f, 1f));
            shake = 9 * MathF.Min(p * p, 1);
            float c = Math.Clamp(p, 0f, 1f);
            zoom = 1 + 0.12f * c * c * (3 - 2 * c);
            depth.Color = PushBackRed.WithAlpha(p * (0.25f + 0.25f * MathF.Sin(5 * (float)elapsed)));
            Drive(18 + 52 * c);
            elapsed += FrameSeconds;
            yield return null;
        }
        if (!Live()) yield break;

        // The front and the books.
        veil.Color = Color.Clear;
        if (!booksMade) Make();
        booksGroup.Alpha = 1;
        books.Scale = new Vector2(0.94f, 0.94f);
        music.Effect("story-mark", 0.12f, true, 1f);
        var appear = PushBackLight(stage, "Appear light", 720, 450, 700, new Color(1f, 0.97f, 0.9f, 0.55f));
        lights.Add((appear, []));

        int appearing = 0;
        yield return EndingTween(0.6f, t =>
        {
            float s = 0.94f + 0.06f * Math.Clamp(t, 0f, 1f);
            books.Scale = new Vector2(s, s);
            appear.Color = appear.Color.WithAlpha(0.55f * (1 - t));
            shake = 9;
            Drive(70);
            // Where the books were made only as the storm ended: a few frames in, away from the first,
            // which sets the motes and the books up.
            if (++appearing == 10 && say == null) ReadyCall();
        });
        if (!Live()) yield break;

        // The call to hold.
        appear.Element.Destroy();
        if (say == null || cueLabel == null) ReadyCall();
        say!(PushBackLine);
        cueLabel!.RenderAlpha = 1;
        var holdImage = ui.Box(stage, "Button 押し返す", PushBackBookX - 20, 310, 360, PushBackBookH + 40, Color.Clear);
        holdImage.RaycastTarget = true;
        var hold = holdImage.Element.AddComponent<PushBackHold>();
        var button = ui.Wire(holdImage, () =>
        {
            if (!hold.Touched) hold.Charge = 1;
        });
        button.Transition = Transition.None;
        button.Navigation = NavigationMode.None;
        var cueGlow = PushBackLight(books, "Hold cue light", PushBackBookX + 160, PushBackBookH * 0.5f + 330, 304, Color.Clear);
        cueGlow.Element.SetSiblingIndex(ownBook!.Element.SiblingIndex);
        lights.Add((cueGlow, []));
        float glowTime = 0;

        while (hold.Charge < 1 && Live())
        {
            float dt = FrameSeconds;
            bool pressed = hold.Held || Engine.Input.GetKey(Key.Space) || Engine.Input.GetKey(Key.Enter) || Engine.Input.GetButton("Submit");
            hold.Charge = PushBackCharge(hold.Charge, pressed, dt);
            float r = hold.Charge;
            glowTime += dt;
            float b = pressed ? 0 : 0.5f + 0.5f * MathF.Sin(4 * glowTime);
            cueGlow.Color = new Color(1f, 0.97f, 0.9f, pressed ? 0.12f : 0.18f + 0.32f * b);
            cueLabel.Color = GameUI.Cream.WithAlpha(pressed ? 0 : 0.65f + 0.35f * b);
            Front(280 + 620 * r, 0.55f + 0.45f * r);
            Streams(r, 0);
            music.EffectLoop("story-aura", pressed || r > 0.02f ? 0.35f + 0.65f * r : 0);
            shake = 9 * (1 - r);
            zoom = 1.12f - 0.08f * r;
            depth.Color = PushBackRed.WithAlpha((1 - r) * (0.25f + 0.25f * MathF.Sin(5 * glowTime)));
            Drive(70 - 50 * r);
            yield return null;
        }
        if (!Live()) yield break;

        // Release: the streams drain into the meeting point.
        holdImage.Element.Destroy();
        cueGlow.Element.Destroy();
        cueLabel.Element.Destroy();
        say(null);
        var burstFrom = new Vector2(720, 40);
        yield return EndingTween(1f, t =>
        {
            Streams(1, t);
            music.EffectLoop("story-aura", 1);
            float h = 150 + 130 * Math.Clamp(t, 0f, 1f);
            PushBackPlace(meet, burstFrom.X, burstFrom.Y, h, h);
            meet.Color = new Color(1f, 0.97f, 0.9f, 1f);
            Drive(20);
            shake = still ? 0 : 6 * t;
        });
        if (!Live()) yield break;

        // Burst.
        moteField.Hide();
        music.EffectLoop("story-aura", 0);
        music.Effect("story-holy", 0.12f, true, 1.5f);
        storyPool = MusicPlayer.Pool.StoryAftermath;
        music.Play(storyPool);
        var flash = ui.Box(StageLayer, "Push back light", -1000, -1000, 3440, 2900, new Color(1f, 0.97f, 0.9f, 0f));
        flash.RaycastTarget = false;
        yield return EndingTween(1.1f, t =>
        {
            float h = 280 + 2320 * MathF.Min(t * t, 1);
            PushBackPlace(meet, burstFrom.X, burstFrom.Y, h, h);
            float u = Math.Clamp((t - 0.25f) / 0.75f, 0f, 1f);
            flash.Color = flash.Color.WithAlpha(u * u * (3 - 2 * u));
            shake = still ? 0 : 10 * (1 - t);
            Front(t < 0 ? 900 : 900 + 900 * Math.Clamp(t, 0f, 1f), 1 - 0.6f * t);
            Drive(20 - 80 * Math.Clamp(t, 0f, 1f));
        });
        shake = 0;
        yield return EndingTween(0.4f, _ => { });
        if (!Live()) yield break;

        // Hand-over: the calm sea under the next lines, the flash fading over them.
        DarkenScene(false);
        CalmSeaBackdrop();
        next();
        if (!flash.Element.IsDestroyed)
        {
            flash.Element.SetAsLastSibling();
            StartRoutine(PushBackLightFade(flash));
        }
    }

    // A saved drawing read, and its mark embossed, on a task: none for none, or a missing or unreadable file.
    (Texture? own, Texture? mark) ReadEmbossed(ArtworkRecord? work)
    {
        if (work == null) return (null, null);
        Texture own;
        try
        {
            own = store.Load(work, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return (null, null);
        }
        return (own, EmbossedMark(own));
    }

    /// <summary>Replaces the scene stage with the calm sea behind the dialogue.</summary>
    public void CalmSeaBackdrop()
    {
        var stage = StageBehind("Calm sea", Color.Clear);
        Layer(stage, "PushBackCalm").Element.SetAsFirstSibling();
    }

    /// <summary>
    /// The push-back's own line bar on <paramref name="stage"/>: a shade from the bottom edge, the
    /// president's badge and the line. Returns the function showing a line, or hiding the bar for none.
    /// The bar starts hidden; with <paramref name="ahead"/> its line is that one already, laid out with
    /// the bar's next build and its pictures sent to the GPU now, so that showing it lays out nothing.
    /// </summary>
    public Action<string?> PushBackSay(Element stage, string? ahead = null)
    {
        float shadeH = P(210f, 250f), top = 900 - P(140f, 170f), badgeH = P(38f, 46f);
        var shade = EndingImage(stage, "Line shade", PushBackBandTexture(), -1000, 900 - shadeH, 3440, shadeH);
        shade.Color = Color.Black.WithAlpha(0);
        var line = ui.Rect(stage, "Line", 0, 0, 1440, 900);
        var group = EndingGroup(line);
        group.Alpha = 0;
        ui.Badge(line, "トース部長", 120, top - badgeH - 6, badgeH, P(22, 28), GameUI.Stamp, GameUI.Cream);
        var label = ui.Label(line, "", 120, top, 1200, P(100f, 130f), P(36, 42), GameUI.Cream, TextAnchor.UpperLeft, ui.Hand);
        var shadow = label.Element.AddComponent<DropShadow>();
        shadow.Color = new Color(0, 0, 0, 0.8f);
        shadow.Offset = new Vector2(2, -2);
        if (ahead != null)
        {
            label.Text = Loc.F(ahead, SavedName());
            var pictures = new List<Graphic>();
            shade.Element.GetComponentsInChildren(pictures, true);
            line.GetComponentsInChildren(pictures, true);
            foreach (var g in pictures)
                if (g is not TextGraphic) Host?.Prepare(g.MainTexture);
        }
        return text =>
        {
            if (line.IsDestroyed) return;
            bool shown = !string.IsNullOrEmpty(text);
            if (shown) label.Text = Loc.F(text!, SavedName());
            group.Alpha = shown ? 1 : 0;
            shade.Color = Color.Black.WithAlpha(shown ? 0.75f : 0);
        };
    }
}
