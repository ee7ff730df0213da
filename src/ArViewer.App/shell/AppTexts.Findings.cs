/*
 * Supplies the bilingual wording of the project check: findings about the model, its scene extras
 * and its marker, and notes on what the renderer leaves out of a glTF extension. Many findings are
 * fragments rather than sentences: some are reasons that fill a placeholder of another text, and
 * some start with punctuation because they are appended to one. Argument numbers mean the same
 * thing in both languages even where the word order differs. The extension notes are also looked
 * up by their English text, so there the English string is a key as well as wording.
 */
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

public static partial class AppTexts
{
    /// <summary>What the project check finds in a model, its extras and its marker: one line a finding.</summary>
    public static class Findings
    {
        public static readonly UiText NoModelFile = new("a projektnek nincs modellfájlja", "the project has no model file");
        public static readonly UiText ModelUnreadable = new("a modell nem olvasható: {0}", "the model cannot be read: {0}");
        public static readonly UiText NoSuchFile = new("nincs ilyen fájl", "no such file");
        /// <summary>
        /// Covers an extension that the model merely uses; RequiredNotDrawn is the stronger case,
        /// where the model declares that it cannot do without it.
        /// </summary>
        public static readonly UiText ExtensionNotDrawn = new("a {0} kiterjesztést beolvassa, de nem rajzolja ki", "the extension {0} is read but not drawn");
        public static readonly UiText RequiredNotDrawn = new("a modellhez kötelező a {0} kiterjesztés, de az nincs kirajzolva", "the model requires the extension {0}, which is not drawn");
        /// <summary>
        /// The last argument is a reason from elsewhere: 3, "Wood" and "no such file" give "texture
        /// 3 ('Wood') is drawn without its picture: no such file".
        /// </summary>
        public static readonly UiText TextureWithoutPicture = new("textúra {0} ('{1}'): kép nélkül jelenik meg: {2}", "texture {0} ('{1}') is drawn without its picture: {2}");
        /// <summary>
        /// These nouns are singular and lower case so that they can stand inside a line; the Loaded
        /// nouns further down are the forms that follow a count.
        /// </summary>
        public static readonly UiText Light = new("fény", "light");
        public static readonly UiText Video = new("videó", "video");
        public static readonly UiText Link = new("hivatkozás", "link");
        public static readonly UiText ChromaVideo = new("kulcsolt videó", "chroma video");
        public static readonly UiText Track = new("hang", "audio");
        /// <summary>
        /// States a consequence of extras that end early: hiding the model until it is placed does
        /// not happen either, so it appears at the container's position straight away.
        /// </summary>
        public static readonly UiText NotHiddenBeforePlacing = new(
            "mivel a kiegészítők idő előtt véget érnek, a modell elhelyezés előtt sem rejtőzik el: azonnal ott látszik, ahol a síktartó áll",
            "as the extras end early, the model is not hidden until it is placed: it shows at once where the plane container stands");
        /// <summary>
        /// Explains why a marker project gets a shorter check: before the marker is seen there is
        /// no loaded model to compare the file with.
        /// </summary>
        public static readonly UiText LoadedOnMarker = new("a modell akkor töltődik be, amikor a marker látszik; addig csak a fájlt ellenőrzi",
            "the model is loaded once its marker is seen; until then only the file is checked");

        /// <summary>
        /// The languages order the numbers differently: with 2, 3 and the noun for lights, English
        /// says "built 2 of the 3 lights" and Hungarian names the 3 before the 2. Pass the built
        /// count first, then the described count, then the noun.
        /// </summary>
        public static readonly UiText BuiltFewer = new("ebben a munkamenetben a fájlban leírt {1} {2} közül {0} épült fel", "in this session the loader built {0} of the {1} {2} the file describes");
        /// <summary>
        /// English needs the plural here ("2 of the 3 lights") while Hungarian keeps the singular
        /// after a number, which is why this repeats the Hungarian of Light but not its English.
        /// </summary>
        public static readonly UiText LoadedLights = new("fény", "lights");
        public static readonly UiText LoadedVideoPlanes = new("videósík", "video planes");
        public static readonly UiText LoadedLinks = new("hivatkozás", "links");
        public static readonly UiText LoadedTracks = new("hangsáv", "audio tracks");
        /// <summary>
        /// One cause with several effects: lookups pass over hidden objects, so a hidden container
        /// leaves lights, videos and links without a target, and the first video or link entry then
        /// stops the remaining extras.
        /// </summary>
        public static readonly UiText ContainerHidden = new(
            "a síktartó rejtve volt a modell betöltésekor, így a betöltő egyetlen objektumát sem találta meg: nem épült fel fény, videó vagy hivatkozás, és az első videó- vagy hivatkozásbejegyzésnél véget értek a kiegészítők",
            "the plane container was hidden when the model loaded, so the loader's lookups found none of the model's objects: no light, video or link was built, and a video or link entry ended the extras there");
        public static readonly UiText ExtrasUnreadable = new("a jelenet-kiegészítők nem olvashatók, így egyik sem épül fel: {0}", "the scene extras cannot be read, so none is built: {0}");
        public static readonly UiText AlreadyLit = new("minden '{0}' nevű objektumnak van már fénye egy korábbi bejegyzésből", "every object named '{0}' already has a light from an earlier entry");
        /// <summary>
        /// Has no subject of its own, so it has to follow something that names the light. The
        /// argument is the number of colour values found, for example 2 where three are needed.
        /// </summary>
        public static readonly UiText NoColour = new("három színérték kell (vörös, zöld, kék), de {0} van: az első objektuma alapszínű fényt kap, és itt véget érnek a kiegészítők",
            "needs three colour values (red, green, blue) but has {0}: its first object gets a light of the default colour, and the extras end there");
        /// <summary>
        /// Reported for an entry that comes to nothing because an earlier light stopped the extras;
        /// the arguments identify that light, not the entry being reported.
        /// </summary>
        public static readonly UiText EndAtLight = new("nem épül fel: a kiegészítők véget érnek ennél: fény {0} ('{1}'), mert hiányoznak a színértékei",
            "not built: the extras end at light {0} ('{1}'), whose colour values are missing");
        /// <summary>
        /// Singular and plural are separate entries for the sake of English ("on 1 object", "on 2
        /// objects"); the Hungarian strings are identical, so a change to one belongs in the other.
        /// The two texts about referring nodes follow the same pattern.
        /// </summary>
        public static readonly UiText OnNamedObject = new("{0} '{1}' nevű objektumon", "on {0} object named '{1}'");
        public static readonly UiText OnNamedObjects = new("{0} '{1}' nevű objektumon", "on {0} objects named '{1}'");
        public static readonly UiText OnReferringNode = new("{0} rá hivatkozó csomóponton", "on {0} node that refer to it");
        public static readonly UiText OnReferringNodes = new("{0} rá hivatkozó csomóponton", "on {0} nodes that refer to it");
        /// <summary>
        /// Starts with "; " because it is added to a line that already says something; alone it
        /// would begin with stray punctuation. The light is still built, as a point light.
        /// </summary>
        public static readonly UiText UnknownLightType = new("; a típusa ('{0}') nem point, directional vagy spot, ezért az alapértelmezett fajtát (point) kapja",
            "; its type '{0}' is none of point, directional, spot, so it gets the default kind (point)");
        /// <summary>
        /// The counterpart of EndAtLight for an entry without an object: the first argument is the
        /// kind of entry and the second tells which one, as in "the extras end at video 2".
        /// </summary>
        public static readonly UiText EndAtEntry = new("nem épül fel: a kiegészítők véget érnek ennél: {0} {1}, mert nincs objektuma", "not built: the extras end at {0} {1}, which has no object");
        /// <summary>
        /// Wraps a complete reason and adds its visible effect: "no object named 'Door'" becomes
        /// "no object named 'Door'; the plane shows a placeholder". Silent does the same for an
        /// audio track.
        /// </summary>
        public static readonly UiText Placeholder = new("{0}; a síkon helyőrző látszik", "{0}; the plane shows a placeholder");
        public static readonly UiText NotWebLink = new("a hivatkozás ('{0}') nem http vagy https cím, így koppintásra nem nyílik meg", "the link '{0}' is not an http or https address, so a tap does not open it");
        public static readonly UiText Silent = new("{0}; a hangsáv néma marad", "{0}; the track stays silent");
        public static readonly UiText NoName = new("nincs neve", "it has no name");
        /// <summary>
        /// The first argument is the reason that no object was found by name, such as NoName; the
        /// second identifies the light in the file. Both ways to place a light have then failed, by
        /// name and by node reference.
        /// </summary>
        public static readonly UiText NoNodeRefers = new("{0}, és egy csomópont sem hivatkozik erre a fényre ({1})", "{0}, and no node refers to light {1}");
        /// <summary>
        /// The entry itself lacks the name, unlike NoObjectNamed, where a name is given but nothing
        /// in the model carries it.
        /// </summary>
        public static readonly UiText NamesNoObject = new("a bejegyzés nem nevez meg objektumot (hiányzik a gameObjectName)", "the entry names no object (gameObjectName is missing)");
        public static readonly UiText NoObjectNamed = new("nincs '{0}' nevű objektum", "no object named '{0}'");
        public static readonly UiText Inactive = new("az objektum ('{0}') nem aktív", "the object '{0}' is inactive");
        public static readonly UiText NotInLookup = new("az objektum ('{0}') nincs a keresésben", "the object '{0}' is not in the lookup");
        public static readonly UiText Skinned = new("az objektum ('{0}') bőrözött hálójú; videót és hivatkozást csak sima háló kaphat",
            "the object '{0}' has a skinned mesh; only plain meshes take videos and links");
        public static readonly UiText NoMesh = new("az objektumnak ('{0}') nincs hálója", "the object '{0}' has no mesh");
        /// <summary>
        /// A suffix with its own leading space, so it joins directly: "no object named 'door'"
        /// turns into "no object named 'door' (there is 'Door'; names must match exactly)".
        /// </summary>
        public static readonly UiText CloseName = new(" (van '{0}'; a neveknek pontosan egyezniük kell)", " (there is '{0}'; names must match exactly)");

        public static readonly UiText NoMarkerPicture = new("a projekt nem nevez meg markerképet", "the project names no marker picture");
        public static readonly UiText MarkerLeavesService = new("a marker útvonala ('{0}') kivezet a szolgáltatásból", "the marker path '{0}' leaves the service");
        public static readonly UiText MarkerNotDownloaded = new("a markerkép nem tölthető le: {0}", "the marker picture cannot be downloaded: {0}");
        public static readonly UiText MarkerNotPicture = new("a letöltött marker ({0}) nem kép", "the marker download ({0}) is not a picture");
        public static readonly UiText MarkerTooLarge = new("a markerkép ({0}×{1}) túllépi a {2} pixeles képkorlátot", "the marker picture ({0}×{1}) is over the picture limit of {2} pixels");
        /// <summary>
        /// Applies when the header could be read but the picture data could not, so a size is
        /// known: the first argument describes the download, and the next two are the declared
        /// width and height.
        /// </summary>
        public static readonly UiText MarkerUndecodable = new("a letöltött marker ({0}) {1}×{2} pixeles képnek mondja magát, de nem fejthető vissza",
            "the marker download ({0}) declares a {1}×{2} picture but cannot be decoded");
        /// <summary>
        /// Both values are printed with three decimals, so 0.12 shows as 0.120. Pass them as
        /// numbers, because .NET ignores the format of a placeholder when it is given a string.
        /// </summary>
        public static readonly UiText MarkerTooPlain = new("a markerkép túl egyszerű a követőnek: részletessége {0:0.000}, legalább {1:0.000} kellene, így sosem ismeri fel",
            "the marker picture is too plain for the tracker: its detail is {0:0.000}, it needs at least {1:0.000}, so it is never recognised");
        /// <summary>
        /// Without a printed width there is no scale between the picture and the real world, so
        /// neither the model's size nor its position can be worked out. The argument is the value
        /// found for markerWidth.
        /// </summary>
        public static readonly UiText NoPrintedWidth = new("a projekt nem adja meg a marker nyomtatott szélességét (markerWidth {0}), így a modell nem méretezhető és nem helyezhető rá",
            "the project gives the marker no printed width (markerWidth {0}), so the model cannot be sized or placed on it");
        /// <summary>
        /// Arguments 1 and 2 are ready-made phrases for the two distances, while 3 and 4 are the
        /// table-top's limits in metres. These four have no format of their own, so any rounding is
        /// up to the caller; the width gets at most one decimal (12.0 shows as "12").
        /// </summary>
        public static readonly UiText PrintReach = new("a {0:0.#} cm-es nyomatot {1} ismeri fel és {2} követi; asztalhoz {3}–{4} m kell",
            "a {0:0.#} cm print is recognised {1} and tracked {2}; a table-top needs {3} to {4} m");
        /// <summary>
        /// Appended advice that uses its one argument twice, since the width to print and the
        /// markerWidth to enter have to be the same number. 12.46 shows as 12.5 in both places.
        /// </summary>
        public static readonly UiText PrintItWide = new(": nyomtasd {0:0.#} cm szélesre (markerWidth {0:0.#})", ": print it {0:0.#} cm wide (markerWidth {0:0.#})");
        public static readonly UiText NoWidthCovers = new(", és ezen az eszközön ezt egyik nyomtatási szélesség sem fedi le", ", which no print width covers on this device");
        /// <summary>
        /// The last argument explains the shortfall, in the wording of SeenWholeFrom,
        /// LargeEnoughTo, or both joined by And.
        /// </summary>
        public static readonly UiText PrintShort = new("a {0:0.#} cm-es nyomatot {1} ismeri fel, ez kevesebb az asztal {2}–{3} m-énél: {4}",
            "a {0:0.#} cm print is recognised {1}, short of a table-top's {2} to {3} m: {4}");
        /// <summary>
        /// Appended when a different width would reach the whole table-top range; NoWidthCovers is
        /// the ending for the opposite case.
        /// </summary>
        public static readonly UiText PrintedWideCovers = new("; {0:0.#} cm szélesre nyomtatva (markerWidth {0:0.#}) az egészet lefedi", "; printed {0:0.#} cm wide (markerWidth {0:0.#}) it covers it all");
        /// <summary>
        /// The near limit: closer than this the print does not fit in the view. LargeEnoughTo is
        /// the far limit, beyond which it is too small on screen. Two decimals are kept, so 0.3
        /// shows as 0.30.
        /// </summary>
        public static readonly UiText SeenWholeFrom = new("egészében csak {0:0.00} m-től látszik", "seen whole only from {0:0.00} m");
        public static readonly UiText LargeEnoughTo = new("a képernyőn csak {0:0.00} m-ig elég nagy", "large enough on screen only up to {0:0.00} m");
        /// <summary>
        /// Carries its own spaces on both sides, so the two parts are joined without adding any.
        /// </summary>
        public static readonly UiText And = new(" és ", " and ");
        public static readonly UiText LooksLike = new("a követő összetéveszti a markerét ezzel: {0}, így bármelyik előhozhatja a másik modelljét",
            "the tracker takes its marker for the marker of {0}, so either may bring up the other's model");
    }

    /// <summary>What the renderer leaves out of an extension, as the check's report says it, by the extension's name.</summary>
    public static class ExtensionNotes
    {
        /// <summary>
        /// The English half of each note is compared with the renderer's note by exact string
        /// equality. Rewording it here alone breaks the match, and In then returns the English text
        /// even when Hungarian is asked for.
        /// </summary>
        public static readonly UiText Specular = new("a két tényezője; a textúráit nem olvassa be", "its two factors; its textures are not read");
        public static readonly UiText Lights = new("a jelenet-kiegészítők által megnevezett vagy a csomópontok által hivatkozott fények", "the lights the scene extras name or the nodes refer to");
        public static readonly UiText Instancing = new("példányonként egy rajzolás", "one draw per instance");
        public static readonly UiText Clearcoat = new("a két tényezője, a felület saját normálisán; a textúráit nem olvassa be", "its two factors, on the surface's own normal; its textures are not read");
        public static readonly UiText Sheen = new("a színe és az érdessége; a textúráit nem olvassa be", "its colour and roughness; its textures are not read");
        public static readonly UiText Transmission = new("átlátszó, fénytörés és elmosás nélkül; a textúráját nem olvassa be", "see-through, without refraction or blur; its texture is not read");
        public static readonly UiText Volume = new("nincs vastagság és csillapítás", "no thickness or attenuation");
        public static readonly UiText Anisotropy = new("a csúcsfény kerek marad", "the highlight stays round");
        public static readonly UiText Variants = new("az alapanyagok látszanak", "the default materials show");
        public static readonly UiText AnimationPointer = new("csak a csomópont-animációk futnak", "only node animations play");
        public static readonly UiText Metadata = new("metaadat, nincs mit kirajzolni", "metadata, nothing to draw");

        /// <summary>The note the renderer's table gives (<paramref name="english"/>) in <paramref name="language"/>; an unknown one stays as it is.</summary>
        public static string? In(Language language, string? english) =>
            english == null ? null : All.FirstOrDefault(t => t.English == english)?.In(language) ?? english;

        /// <summary>
        /// Has to stay below the notes: static fields are initialised in the order they are
        /// written, so placed above them it would be filled with nulls and In would fail on the
        /// first comparison. A new note must be added here too, or In does not find it and leaves
        /// it in English.
        /// </summary>
        private static readonly UiText[] All = [Specular, Lights, Instancing, Clearcoat, Sheen, Transmission, Volume, Anisotropy, Variants, AnimationPointer, Metadata];
    }
}
