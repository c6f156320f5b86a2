/*
 * Holds the story's document texts and turns a document number plus the stored player name into
 * the strings the reader shows. OpenDocuments.Open calls Pages, which has Compose pick the raw
 * text and read both name parts from the preference store; Personalise then swaps the
 * placeholders, and Pages splits the result into heading and body. Nothing is cached, so a name
 * confirmed in NameSetup appears the next time a document is opened. The class keeps no state
 * besides the text table, whose positions are the document numbers used by the collection and the
 * board.
 */
using WardZero.Engine.Storage;
using WardZero.Game.Core;

namespace WardZero.Game.Documents;

/// <summary>
/// The 31 documents of the story. "{PLAYER_NAME}" becomes the player's first and last name,
/// "{CLARA_NAME}" becomes "Clara" and the player's last name. Names are data: the result is meant
/// for a text element with rich text off, so a name with markup in it shows as typed.
/// </summary>
public static class DocumentTexts
{
    /// <summary>
    /// NameSetup takes its own defaults from these two constants, in its fields and in Labels, so
    /// the name on the menu labels and the name inside the documents agree when a part is blank.
    /// </summary>
    public const string DefaultFirstName = "Morgan";
    public const string DefaultLastName = "Hale";
    /// <summary>
    /// The texts below spell both tokens out literally instead of building them from these
    /// constants, so a changed token must be changed in each text as well, or it will show up
    /// unreplaced in the reader.
    /// </summary>
    public const string PlayerToken = "{PLAYER_NAME}";
    public const string ClaraToken = "{CLARA_NAME}";

    /// <summary>
    /// The store is read on each call with "" as the missing value, and OrDefault turns that into
    /// the fallback, so a caller gets a usable name even before one was entered.
    /// </summary>
    public static string FirstName(PreferenceStore prefs) => OrDefault(prefs.GetString(PrefKeys.PlayerFirstName, ""), DefaultFirstName);
    public static string LastName(PreferenceStore prefs) => OrDefault(prefs.GetString(PrefKeys.PlayerLastName, ""), DefaultLastName);

    /// <summary>
    /// Null, empty and whitespace-only input gives the fallback; anything else comes back
    /// untrimmed, so " Ana " keeps its spaces. NameSetup has its own copy of this rule, and the two
    /// must stay alike for labels and documents to match.
    /// </summary>
    private static string OrDefault(string? s, string fallback) => string.IsNullOrWhiteSpace(s) ? fallback : s;

    /// <summary>Fills both placeholders; blank names read as Morgan and Hale.</summary>
    public static string Personalise(string text, string? firstName, string? lastName)
    {
        // Both parts are settled once before the scan, so the player and Clara carry the same last
        // name throughout a text.
        string first = OrDefault(firstName, DefaultFirstName), last = OrDefault(lastName, DefaultLastName);
        // One pass over the text, so a name that itself contains a placeholder is left as typed.
        var sb = new System.Text.StringBuilder(text.Length + 32);
        int i = 0;
        // Each round moves i forward by a whole token or by one character, so the loop ends; an
        // empty text skips it and gives an empty string.
        while (i < text.Length)
        {
            // The match is exact, including case. With Ana Cole, "for {PLAYER_NAME}." copies "for
            // " one character at a time, appends "Ana Cole", jumps 13 characters past the token
            // and then copies the full stop. A brace that starts neither token is copied like any
            // other character.
            if (text.AsSpan(i).StartsWith(PlayerToken, StringComparison.Ordinal)) { sb.Append(first).Append(' ').Append(last); i += PlayerToken.Length; }
            else if (text.AsSpan(i).StartsWith(ClaraToken, StringComparison.Ordinal)) { sb.Append("Clara ").Append(last); i += ClaraToken.Length; }
            else sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// An index out of range is pulled to the nearest end instead of throwing: −1 gives document 0,
    /// and 40 gives document 30. The names go in raw because Personalise handles blank ones itself.
    /// </summary>
    public static string Compose(int index, PreferenceStore prefs) =>
        Personalise(Texts[Math.Clamp(index, 0, Texts.Length - 1)], prefs.GetString(PrefKeys.PlayerFirstName, ""), prefs.GetString(PrefKeys.PlayerLastName, ""));

    /// <summary>A document as the reader shows it: its heading (the first line) and the rest.</summary>
    public static (string Title, string Body) Pages(int index, PreferenceStore prefs)
    {
        // Names are filled in before the split because a heading can hold a placeholder too, as
        // document 30's "WELCOME, {PLAYER_NAME}" does.
        var text = Compose(index, prefs);
        // Only the first line break separates heading from body. Document 5 has two, so its body
        // starts at "Dear" and keeps the second break.
        int cut = text.IndexOf('\n');
        // The break itself is dropped from both halves. A text without one becomes all heading
        // with an empty body, which still overwrites the body of the document shown before.
        return cut < 0 ? (text, "") : (text[..cut], text[(cut + 1)..]);
    }

    /// <summary>
    /// A document's place here is its identity: the collected and new flags, PaperVisual.paperIndex
    /// and PaperCollectionManager.FirstStartPaper (30, the last entry) all refer to it by number.
    /// Inserting or reordering entries would attach a player's collected papers to other texts.
    /// Each entry starts with its heading, ended by a line break.
    /// </summary>
    public static readonly string[] Texts =
    [
        // 0–9: the ward before it closed.
        "ADMISSION CARD, WARD ZERO\nPatient: {CLARA_NAME}, age 7.\nBrought in at night by a parent who would not give a name. Fever, no injury. She asks for her music box and will not sleep without it.",
        "NIGHT NURSE'S LOG\nBed 4 sang again after lights out. Always the same tune, la-la-la, and always stops the moment you look at her. The other children say she counts while she sings.",
        "MEMO FROM THE DIRECTOR\nStaff are reminded that the east wing is closed to visitors. Any relative asking for {PLAYER_NAME} is to be told there is no such patient on record.",
        "DRUG CHART, PAGE TORN\n...doubled again on the doctor's order. Patient calm, pupils wide. She told me {PLAYER_NAME} is coming to take her home. Nobody on the ward has ever heard of a family.",
        "MAINTENANCE REQUEST\nThe exit doors of the children's wing are to be fitted with double-ring locks, as asked. Two keys only. One to stay with the night nurse, one with the director. Nobody else.",
        "LETTER, NEVER SENT\nDear {PLAYER_NAME},\nThey moved me to the room with the green tiles. The lamp buzzes like a bee. If you come, come at night, when they are tired. Do not move when I stop singing. — C.",
        "INCIDENT REPORT\nOrderly found on the floor of corridor B, unhurt, unable to say how long he lay there. He repeats that he only turned his head. Sent home. Did not return.",
        "CHILD'S DRAWING\nA long corridor in grey crayon. Doors on both sides, some black, some open. At the end a small girl with her back turned. Written underneath: \"dont let her see you walk\".",
        "DIRECTOR'S NOTES\nThe treatment works while she sings. The moment the melody ends, the subject becomes... attentive. We must never let her watch the staff. Blindfolds did nothing.",
        "PHONE MESSAGE SLIP\nCaller: {PLAYER_NAME}. Asking about a sister. Told the caller we have no such patient. Caller said: \"Then why does she sing on the phone behind you?\" Line went dead.",
        // 10–19: the closing of the ward.
        "CLOSURE ORDER\nWard Zero is to be emptied by the end of the month. Patients transferred or discharged. Files marked with a red C are to be burned, not archived.",
        "TRANSFER LIST\nAll names crossed out but one: {CLARA_NAME} — \"not transferable\". Someone has written beside it in pencil: she won't go.",
        "NURSE'S RESIGNATION\nI cannot work the night shift any longer. I hear the music box in empty rooms. Last night the tune came from inside my locker, and my locker was locked.",
        "SECURITY GUARD'S DIARY\nWalked the corridor at 3 a.m. Lamps flicker in order, one after another, like someone walking under them. I stood still until they stopped. I am good at standing still now.",
        "CONSENT FORM, UNSIGNED\nI, parent or guardian of {CLARA_NAME}, agree to the experimental procedure described overleaf. The overleaf page is missing. The signature line has a child's fingerprint in red.",
        "PORTER'S NOTE\nThe keys for the exit pairs went missing the night the ward closed. One was found inside a teddy bear on bed 2. The other has never been found. Gold-coloured, old.",
        "AUTOPSY REQUEST, CANCELLED\nSubject: unnamed staff member, corridor B. Cause: neck fracture. No fall, no struggle. The head was turned fully around, facing the way he had come.",
        "POLICE STATEMENT\nThe hospital says there was never a girl in Ward Zero. The parents' address does not exist. Only one person keeps calling, someone who gives the name {PLAYER_NAME}.",
        "RECORDING TRANSCRIPT\n[humming] ...la, la, la... [silence, 14 seconds] ...I see you. [laughter] You moved. Everybody moves.",
        "DIRECTOR'S LAST ENTRY\nShe is not ill. She was never ill. She is waiting. I think she has been waiting for someone to walk the whole corridor without being seen. I cannot do it. God help whoever can.",
        // 20–26: the player's own trail.
        "HANDWRITTEN NOTE\n{PLAYER_NAME} — if you are reading this, you came back. The rings in the locks must sit at the marks. Turn them slowly. She cannot hurt you while your hands are busy. I hope.",
        "PHOTOGRAPH, BACK\n\"{CLARA_NAME}, summer.\" On the front a girl in a white gown holds a music box. The face has been scratched out with a key.",
        "WARD MAP\nRoom 1, corridor, room 2, the stairs. Every room ends in a locked pair. Every key lies somewhere among the beds. The stairs go down further than the building does.",
        "LETTER FROM A MOTHER\nThey told me she died of the fever. They lied. I hear her on the radio between stations, singing the song I taught her. Please, whoever you are, bring her home.",
        "SCRAP OF A TIMETABLE\nNight shift: 22:00 to 6:00. Song lasts about a minute. Watch lasts a few seconds. Do NOT look back. Do NOT run when she laughs.",
        "THE MUSIC BOX'S CARD\nMade for {CLARA_NAME}. Tune: \"Sleep, little one\". Wind it twice and she will sing along. Never wind it three times.",
        "YOUR OWN HANDWRITING\nI have been here before. I know these walls, these tiles, the lamp that will not stay lit. Her name is Clara. My name is {PLAYER_NAME}. I left her here.",
        // 27–30: fixed grants.
        "OPERACIJA — CASE CLOSED?\nYou walked the whole corridor and she did not see you move. At the stairs she turned, and smiled, and ran down into the dark. The music box was left on the last step, still warm. {CLARA_NAME} is free of the ward. Are you, {PLAYER_NAME}?",
        "RUNNER — FLIGHT LOG\nSomething followed {PLAYER_NAME} through the lower halls and did not tire. The lift at the end was the only way out, and the lift was waiting, doors open, as if someone had called it for you.",
        "TAKESHI — MAZE SURVEYOR'S NOTE\nThe basement was built to be a maze. The woman with the hammer keeps it that way. {PLAYER_NAME} found both levers and the lift rose. Below, the hammering has not stopped.",
        "WELCOME, {PLAYER_NAME}\nThis is the first page of your file. Ward Zero has been closed for years, and yet a bed is made up for you. Collect what the hospital hides. Read it. Remember.",
    ];
}
