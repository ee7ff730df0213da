/*
 * Collects the wording of the panels, dialogs, open project and notice line, each in Hungarian and
 * English. The texts sit in nested classes by place of use, which lets the same name, such as
 * Loading or Close, stand for different wording in different places. Some entries are shown as
 * they are, while others are templates or small parts that calling code fills in and joins.
 * DownloadProgress, for example, builds its line from a template and a noun in Project.
 */
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// The app's texts in both languages, by where they show. Hungarian is the app's own; the engine's
/// language picks one when a scene is built or a message is said.
/// </summary>
public static partial class AppTexts
{
    /// <summary>The browser: panels, tabs, categories, the action row and its hint.</summary>
    public static class Browser
    {
        public static readonly UiText Explore = new("Felfedezés", "Explore");
        public static readonly UiText Catalogue = new("Katalógus", "Catalogue");
        public static readonly UiText Favourites = new("Kedvencek", "Favourites");
        public static readonly UiText All = new("Mind", "All");
        public static readonly UiText Horizontal = new("Horizontális", "Horizontal");
        public static readonly UiText Vertical = new("Vertikális", "Vertical");
        public static readonly UiText ExploreEmpty = new("A mintaprojektek érkeznek…", "The sample projects are on their way…");
        /// <summary>
        /// An empty list has its own text for each cause: nothing in the panel at all, here and in
        /// FavouritesEmpty, or nothing in the chosen category, in CategoryEmpty and
        /// CategoryNoFavourites.
        /// </summary>
        public static readonly UiText CatalogueEmpty = new("A katalógus üres. Olvass be egy projekt QR-kódját!", "The catalogue is empty. Scan a project's QR code!");
        public static readonly UiText FavouritesEmpty = new("Még nincs kedvenced. Olvass be egy projekt QR-kódját, és jelöld meg a szívvel.",
            "No favourites yet. Scan a project's QR code and mark it with the heart.");
        public static readonly UiText CategoryEmpty = new("Ebben a kategóriában még nincs projekt.", "No projects in this category yet.");
        public static readonly UiText CategoryNoFavourites = new("Ebben a kategóriában még nincs kedvenced.", "No favourites in this category yet.");
        public static readonly UiText Hint = new("Húzd oldalra a paneleket · koppints egy projektre", "Swipe the panels sideways · tap a project");
        public static readonly UiText Scan = new("Beolvasás", "Scan");
        /// <summary>
        /// The key in brackets is part of the wording in both languages, so if the key changes,
        /// this text and Facing do not follow by themselves.
        /// </summary>
        public static readonly UiText Torch = new("Lámpa (T)", "Torch (T)");
        public static readonly UiText Facing = new("Kamera (F)", "Camera (F)");
    }

    /// <summary>The dialogs: loading, storage, removal, welcome, and the scan prompt.</summary>
    public static class Dialogs
    {
        public static readonly UiText Loading = new("Betöltés…", "Loading…");
        public static readonly UiText StorageTitle = new("Tárhely", "Storage");
        /// <summary>
        /// Carries the warning that clearing the storage takes the catalogue with it, so it has to
        /// stay true to what the ClearAll button does.
        /// </summary>
        public static readonly UiText StorageAbout = new("A letöltött modellek és a katalógus ennyi helyet foglal ezen a gépen. A törlés a katalógust is kiüríti.",
            "This is the space the downloaded models and the catalogue take on this computer. Clearing also empties the catalogue.");
        public static readonly UiText ClearAll = new("Mindent töröl", "Clear all");
        public static readonly UiText Close = new("Bezárás", "Close");
        public static readonly UiText RemoveQuestion = new("Eltávolítod a projektet a kedvencek közül?", "Remove the project from your favourites?");
        public static readonly UiText Remove = new("Eltávolítás", "Remove");
        public static readonly UiText Cancel = new("Mégse", "Cancel");
        public static readonly UiText WelcomeTitle = new("Üdv az ArViewerben!", "Welcome to ArViewer!");
        /// <summary>
        /// Each language is one argument joined from two literals. The first literal of each pair
        /// ends in a space; without it the sentences would run together at the join.
        /// </summary>
        public static readonly UiText WelcomeText = new(
            "Itt 3D projekteket nézhetsz a valós térben. A Felfedezés panel mintaprojekteket kínál; a kamerával beolvasott QR-kód új projektet vagy egy felhasználó összes projektjét hozza. " +
            "Koppints egy projektre: a modell a padlóra, a falra vagy a nyomtatott markerére kerül. Húzd oldalra a paneleket a katalógushoz és a kedvencekhez.",
            "Here you can view 3D projects in the space around you. The Explore panel offers sample projects; a QR code scanned with the camera brings a new project or all of a user's projects. " +
            "Tap a project: the model goes on the floor, on the wall or on its printed marker. Swipe the panels sideways for the catalogue and your favourites.");
        public static readonly UiText Start = new("Kezdjük!", "Let's start!");
        public static readonly UiText NeverAgain = new("Ne mutasd többet", "Don't show again");
        public static readonly UiText HoldCodeInFrame = new("Tartsd a QR-kódot a keretbe", "Hold the QR code inside the frame");
        public static readonly UiText PointAtCode = new("Irányítsd a kamerát egy QR-kódra", "Point the camera at a QR code");
        public static readonly UiText ByProject = new("Projektenként", "By project");
        /// <summary>
        /// Meant to be appended: the leading space and dot separate it from the text before it.
        /// </summary>
        public static readonly UiText OpenMark = new(" · nyitva", " · open");
        /// <summary>
        /// The origins are in lower case without punctuation, so that they can stand inside a line
        /// next to other details.
        /// </summary>
        public static readonly UiText SampleOrigin = new("minta", "sample");
        public static readonly UiText ScannedOrigin = new("beolvasott kód", "scanned code");
        public static readonly UiText FixedUserOrigin = new("beállított felhasználó", "set user");
        public static readonly UiText UnlistedOrigin = new("katalóguson kívül", "not in the catalogue");
    }

    /// <summary>The open project: its buttons, the loading caption, progress, and the info panel.</summary>
    public static class Project
    {
        public static readonly UiText Close = new("Bezárás", "Close");
        public static readonly UiText Favourite = new("Kedvenc", "Favourite");
        public static readonly UiText Unfavourite = new("Nem kedvenc", "Not favourite");
        public static readonly UiText Loading = new("Betöltés...", "Loading...");
        /// <summary>
        /// The placeholder rounds to a whole number and adds no scaling, so DownloadProgress
        /// multiplies the loader's fraction by 100 first: 0.42 shows as "42 %".
        /// </summary>
        public static readonly UiText LoadingModel = new("Modell betöltése… {0:0} %", "Loading the model… {0:0} %");
        /// <summary>
        /// Shown without a fraction, because a video that has not decoded a frame gives no measure
        /// of progress; the bar then sweeps instead of filling.
        /// </summary>
        public static readonly UiText LoadingVideo = new("Videó betöltése…", "Loading the video…");
        /// <summary>
        /// There is no space between the last two placeholders because the last one brings its own
        /// or is empty. With three downloads running it is " (+2)", and with one it is "". The
        /// middle argument is the bytes received, followed by " / " and the total when the size is
        /// known.
        /// </summary>
        public static readonly UiText Downloading = new("{0} letöltése… {1}{2}", "Downloading {0}… {1}{2}");
        /// <summary>
        /// Hungarian puts the noun first in Downloading and so needs a capital ("Modell
        /// letöltése…"), while English has it mid-sentence ("Downloading model…"). That is why the
        /// two halves differ in case, here and in the nouns below.
        /// </summary>
        public static readonly UiText ModelNoun = new("Modell", "model");
        public static readonly UiText MarkerNoun = new("Markerkép", "marker picture");
        public static readonly UiText VideoNoun = new("Videó", "video");
        public static readonly UiText AudioNoun = new("Hang", "sound");
        public static readonly UiText ProjectDataNoun = new("Projektadatok", "project data");
        /// <summary>
        /// The fallback for a download kind that has no noun of its own in DownloadProgress, so a
        /// new kind shows this until it is given one.
        /// </summary>
        public static readonly UiText DataNoun = new("Adatok", "data");
        public static readonly UiText CheckTitle = new("Projekt-ellenőrzés", "Project check");
        public static readonly UiText NoOpenProject = new("Nincs nyitott projekt.", "No open project.");
        public static readonly UiText Checking = new("Ellenőrzés...", "Checking...");
        public static readonly UiText OpenToCheck = new("Nyiss meg egy projektet, és itt látod, mi látszik belőle.", "Open a project to see what of it will show.");
        public static readonly UiText CheckingProject = new("'{0}' ellenőrzése...", "Checking '{0}'...");
        public static readonly UiText AllShows = new("Minden látszik", "Everything shows");
        /// <summary>
        /// Separate from Problem because English changes the noun after 1; the Hungarian strings
        /// are the same and should be kept so.
        /// </summary>
        public static readonly UiText Problems = new("{0} hiba", "{0} problems");
        public static readonly UiText Problem = new("{0} hiba", "{0} problem");
        public static readonly UiText Unreadable = new("Nem olvasható", "Cannot be read");
        public static readonly UiText Reloaded = new("Frissítve: {0}", "Reloaded: {0}");
        /// <summary>
        /// Arguments are what failed to reload and why. The closing words promise that the earlier
        /// model stays in view, so a failed reload must not remove it.
        /// </summary>
        public static readonly UiText ReloadFailed = new("{0} nem olvasható: {1} · a legutóbbi jó modell látszik", "{0} cannot be read: {1} · the last good model shows");
    }

    /// <summary>The one-line messages of the notice line.</summary>
    public static class Notices
    {
        public static readonly UiText SettingNotSaved = new("A beállítás nem menthető ({0})", "The setting cannot be saved ({0})");
        public static readonly UiText ScreenshotNotSaved = new("A képernyőkép nem menthető: {0}", "The screenshot cannot be saved: {0}");
        /// <summary>
        /// This and the next two are reasons in lower case that fit the brackets of a fuller
        /// message: DiskFull in CatalogueNotSaved gives "The catalogue cannot be saved (the disk is
        /// full); the stored catalogue has not changed".
        /// </summary>
        public static readonly UiText NoCacheFolder = new("hiányzik a gyorsítótár mappája", "the cache folder is missing");
        public static readonly UiText DiskFull = new("megtelt a lemez", "the disk is full");
        public static readonly UiText CacheReadOnly = new("a gyorsítótár mappája nem írható", "the cache folder cannot be written");
        public static readonly UiText CatalogueNotSaved = new("A katalógus nem menthető ({0}); a tárolt katalógus nem változott",
            "The catalogue cannot be saved ({0}); the stored catalogue has not changed");
        /// <summary>
        /// The first argument is the user and the second the reason. Like the two texts after it,
        /// it states that the catalogue is unchanged, so it suits only a failure that left the
        /// catalogue untouched.
        /// </summary>
        public static readonly UiText UserDownloadFailed = new("{0} projektjei nem tölthetők le ({1}); a katalógus nem változott",
            "The projects of {0} cannot be downloaded ({1}); the catalogue has not changed");
        public static readonly UiText UserListUnreadable = new("{0} projektlistája nem olvasható; a katalógus nem változott",
            "The project list of {0} cannot be read; the catalogue has not changed");
        public static readonly UiText UserHasNoProjects = new("{0} felhasználónak még nincs projektje; a katalógus nem változott",
            "User {0} has no projects yet; the catalogue has not changed");
        /// <summary>
        /// Arguments are the user, the total and the failed count, an order that differs from
        /// Scan.SomeModelsFailed, where the failed count comes first. "user7", 5 and 2 give "2 of
        /// the 5 projects of user7 cannot be downloaded".
        /// </summary>
        public static readonly UiText UserModelsFailed = new("{0} {1} projektjéből {2} nem tölthető le", "{2} of the {1} projects of {0} cannot be downloaded");
    }
}
