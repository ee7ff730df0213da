/*
 * Holds the Hungarian and English wording of the simulated device's overlays as read-only pairs,
 * Hungarian first. There is no logic: some texts are whole lines with numbered slots, such as
 * Status and DiagPicture, and others are short pieces (states, reasons, pass names) worded to fit
 * into a line. Both halves of a pair must use the same slot numbers for the same values, since one
 * set of arguments has to serve either language.
 */
namespace ArViewer.Runtime;

public static partial class RuntimeTexts
{
    /// <summary>The simulated device's overlays: the help (F1), the status line and the tracking diagnostics (F2).</summary>
    public static class Device
    {
        public static readonly UiText HelpTitle = new("Irányítás", "Controls");

        public static readonly UiText LeftButton = new("Bal gomb", "Left button");
        public static readonly UiText CtrlLeftButton = new("Ctrl + bal gomb", "Ctrl + left button");
        public static readonly UiText Wheel = new("Görgő", "Wheel");
        public static readonly UiText ArrowsOrRightDrag = new("Nyilak / jobb gomb", "Arrows or right-drag");

        public static readonly UiText Finger = new("egy ujj: koppintás, húzás, söprés", "a finger: tap, drag, swipe");
        public static readonly UiText SecondFinger = new("második ujj, tükrözve: csippentés, forgatás", "second finger, mirrored: pinch, twist");
        public static readonly UiText Zoom = new("csippentés: nagyítás / kicsinyítés", "pinch: zoom in / out");
        public static readonly UiText Walk = new("séta", "walk");
        public static readonly UiText WalkFaster = new("gyorsabb séta", "walk faster");
        public static readonly UiText DownUp = new("le / fel", "down / up");
        /// <summary>
        /// The Hungarian half adds "dragging with the right button" because its ArrowsOrRightDrag
        /// says only "right button"; the English one already says "right-drag" there. Edit the two
        /// entries together.
        /// </summary>
        public static readonly UiText LookAround = new("körülnézés (jobb gombbal húzva)", "look around");
        public static readonly UiText Reset = new("az eszköz alaphelyzetbe állítása", "reset the device");
        public static readonly UiText PrintMarker = new("a nyitott marker kinyomtatása az asztalra", "print the open marker on the table");
        public static readonly UiText Torch = new("lámpa be / ki", "torch on / off");
        public static readonly UiText Facing = new("kamera: hátsó / előlapi", "camera facing: world / user");
        public static readonly UiText Screenshot = new("képernyőkép", "screenshot");
        public static readonly UiText Back = new("vissza: üzenet, panel, projekt bezárása", "back: close the pop-up, panel or project");
        public static readonly UiText Focus = new("a következő / előző vezérlő kijelölése", "focus the next / previous control");
        public static readonly UiText Activate = new("a kijelölt vezérlő működtetése", "activate the focused control");
        /// <summary>
        /// Status spells out the F1 key in both of its halves, so moving the help to another key
        /// means editing that text too.
        /// </summary>
        public static readonly UiText ToggleHelp = new("ez a súgó be / ki", "show or hide this help");
        public static readonly UiText Diagnostics = new("követési diagnosztika", "tracking diagnostics");

        /// <summary>The status line: the session's state, the planes, the pictures tracked of those known.</summary>
        public static readonly UiText Status = new("AR {0} · {1} · {2}/{3} kép követve · F1: súgó", "AR {0} · {1} · {2}/{3} images tracked · F1 help");
        /// <summary>
        /// Status has no noun after {1}, so the count must bring its own: "1 plane", "3 planes".
        /// Hungarian keeps the noun singular after a number, hence its two equal forms.
        /// </summary>
        public static readonly UiText OnePlane = new("{0} sík", "{0} plane");
        public static readonly UiText Planes = new("{0} sík", "{0} planes");
        /// <summary>
        /// Joins a state and a reason, as in "Tracking, limited: too dark"; the reasons are lower
        /// case because they land in mid-sentence.
        /// </summary>
        public static readonly UiText Limited = new("{0}, korlátozott: {1}", "{0}, limited: {1}");

        public static readonly UiText SessionNone = new("ki", "None");
        public static readonly UiText SessionUnsupported = new("nem támogatott", "Unsupported");
        public static readonly UiText SessionChecking = new("elérhetőség vizsgálata", "CheckingAvailability");
        public static readonly UiText SessionInitializing = new("indítás", "Initializing");
        public static readonly UiText SessionTracking = new("követés", "Tracking");

        public static readonly UiText Starting = new("indul", "starting");
        public static readonly UiText TooDark = new("túl sötét", "too dark");
        public static readonly UiText NothingToTrack = new("nincs mit követni a képen", "nothing to track in view");
        public static readonly UiText CameraCovered = new("le van takarva a kamera", "camera covered");
        public static readonly UiText NotSupported = new("az AR nem támogatott", "AR not supported");

        public static readonly UiText DiagSession = new("AR-munkamenet: {0} · a követés: {1}", "Session {0} · tracking {1}");
        /// <summary>
        /// Takes the reason alone, unlike Limited, as DiagSession has its own slot for the session:
        /// "Session Tracking · tracking limited: too dark".
        /// </summary>
        public static readonly UiText LimitedBy = new("korlátozott: {0}", "limited: {0}");
        public static readonly UiText TrackingGood = new("jó", "good");
        public static readonly UiText TrackingNone = new("nincs", "none");
        public static readonly UiText DiagFeatures = new("Jellegzetes pontok: {0} látszik, {1} megtalálva · fény {2:0.00}{3}", "Feature points: {0} in view, {1} found · light {2:0.00}{3}");
        /// <summary>
        /// The leading space is part of the text: {3} in DiagFeatures touches the light value, so
        /// the line ends in "light 0.80 (torch)", or in "light 0.80" when {3} is empty.
        /// </summary>
        public static readonly UiText DiagTorch = new(" (lámpa)", " (torch)");
        public static readonly UiText DiagPlanes = new("Síkok: {0} · keresés {1:0.00} másodpercenként", "Planes: {0} · looking every {1:0.00} s");
        /// <summary>
        /// The two leading spaces indent the row. Area shows two decimals and age one: "plane #3 ·
        /// 1.25 m² · 4.0 s old".
        /// </summary>
        public static readonly UiText DiagPlane = new("  {0} #{1} · {2:0.00} m² · {3:0.0} másodperce", "  {0} #{1} · {2:0.00} m² · {3:0.0} s old");
        public static readonly UiText DiagPlaneName = new("sík", "plane");
        public static readonly UiText DiagPictures = new("Képek: {0}", "Pictures: {0}");
        public static readonly UiText NotRecognised = new("nem ismerte fel", "not recognised");
        /// <summary>
        /// The only slot has no number format, so the passes must come as finished text, CPU time
        /// before GPU time to match the heading.
        /// </summary>
        public static readonly UiText DiagPasses = new("Menetek, CPU/GPU ms: {0}", "Passes, CPU/GPU ms: {0}");
        public static readonly UiText PassRoom = new("szoba", "room");
        public static readonly UiText PassModels = new("modellek", "models");
        public static readonly UiText PassUi = new("felület", "UI");
        public static readonly UiText PassScan = new("beolvasás", "scan");
        public static readonly UiText PassSwap = new("csere", "swap");
        public static readonly UiText PictureTracking = new("követve", "Tracking");
        public static readonly UiText PictureLimited = new("korlátozottan", "Limited");
        public static readonly UiText PictureNone = new("nincs", "None");
        public static readonly UiText OutOfView = new("nem látszik", "OutOfView");
        public static readonly UiText PartlyHidden = new("részben takarva", "PartlyHidden");
        public static readonly UiText TooFar = new("túl messze", "TooFar");
        public static readonly UiText TooSteep = new("túl ferdén", "TooSteep");
        public static readonly UiText Moving = new("mozgásban", "Moving");
        /// <summary>
        /// The percent sign is plain text outside the slot, so {4} needs a value on a 0 to 100
        /// scale: 85 prints "85%", but 0.85 would print "1%". {6} touches the words before it, so
        /// its text must bring its own separator.
        /// </summary>
        public static readonly UiText DiagPicture = new("  {0} · {1} · {2:0.0} m · {3:0}° · {4:0}% látszik · {5:0} px széles{6}",
            "  {0} · {1} · {2:0.0} m · {3:0}° · {4:0}% in view · {5:0} px wide{6}");
    }
}
