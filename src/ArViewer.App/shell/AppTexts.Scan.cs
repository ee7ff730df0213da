/*
 * Words the message a user sees when a scanned QR code leads to nothing that can be opened, in
 * Hungarian and English. The texts separate the stages that can fail: the code itself, reaching
 * the service, its answer, the project's type and marker, and the download of its models. Several
 * take an argument and must be formatted first.
 */
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

public static partial class AppTexts
{
    /// <summary>What the QR readers say when a read code opens nothing; the log keeps the English line.</summary>
    public static class Scan
    {
        public static readonly UiText NamesNoProject = new("Ez a kód nem projektre mutat: {0}", "This code names no project: {0}");
        public static readonly UiText WentWrong = new("Hiba történt a projekt megnyitása közben", "Something went wrong while opening the project");
        /// <summary>
        /// The service did answer, but the answer made no sense; Unreachable is for no answer, and
        /// ServiceError for an answer that reports an error.
        /// </summary>
        public static readonly UiText Unreadable = new("A projektszolgáltatás válasza nem értelmezhető", "The project service sent an answer this app does not understand");
        public static readonly UiText ModelFailed = new("A projekt modellje nem tölthető le", "The project's model could not be downloaded");
        public static readonly UiText ServiceError = new("A projektszolgáltatás hibával válaszolt ({0})", "The project service answered with an error ({0})");
        public static readonly UiText Unreachable = new("A projektszolgáltatás nem érhető el", "The project service cannot be reached");
        /// <summary>
        /// The type is missing altogether, whereas TypeNotSupported is for a type that is present
        /// but unknown to the app.
        /// </summary>
        public static readonly UiText NoType = new("A projektnek nincs típusa, ezért nem nyitható meg", "This project has no type and cannot be opened");
        public static readonly UiText MarkerNotOnService = new("A projekt markerképe nincs a projektszolgáltatáson", "The project's marker picture is not on the project service");
        public static readonly UiText TypeNotSupported = new("Ezt a projekttípust az alkalmazás nem ismeri", "This project's type is not supported by this app");
        public static readonly UiText UserHasNoProjects = new("Ennek a felhasználónak még nincs projektje", "This user has no projects yet");
        public static readonly UiText UserModelsFailed = new("A felhasználó projektjeinek modelljei nem tölthetők le", "The models of this user's projects could not be downloaded");
        /// <summary>
        /// Written in capitals in both languages here, so the case does not depend on how the text
        /// is drawn.
        /// </summary>
        public static readonly UiText NoSurfaces = new("EZ A KAMERA NEM TALÁL FELÜLETEKET: A MODELL ELŐTTE NYÍLIK MEG.", "THIS CAMERA FINDS NO SURFACES: THE MODEL OPENS IN FRONT OF IT.");
        /// <summary>
        /// The failed count is argument 0 and the total is argument 1, though Hungarian says the
        /// total first. 2 and 5 give "2 of 5 models could not be downloaded".
        /// </summary>
        public static readonly UiText SomeModelsFailed = new("{1} modellből {0} nem tölthető le", "{0} of {1} models could not be downloaded");
    }
}
