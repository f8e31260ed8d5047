/*
 * Turns arena messages and their nested records into JSON members and back, one key at a time.
 * Message.WriteObject puts the braces around what WriteMembers writes; Message.ReadObject moves
 * the reader to a key, calls ReadMember and uses the index it returns to refuse a second copy of
 * that key. Init and State reach their fighters, projectiles and rectangles through W.Array and
 * R.Array, which run the same two methods on the entries. A record does not check its type key, so
 * the caller picks the class first, for which TypeOf gives the name.
 */
using System.Text.Json;

namespace Tivoka.Protocol.Arena;

/// <summary>
/// The arena's messages: one JSON object per WebSocket text message, its type in "t". One record class
/// per message, written with its keys in the order of its fields here; the game writes the player's
/// messages and reads the service's, the service the other way round, both through
/// <see cref="Json"/>/<see cref="Write"/> and <see cref="Parse{T}(string?, Action{string}?)"/>.
/// Field names are the wire's keys. Missing keys keep the field's default (0, false, no string, no array).
/// </summary>
public static partial class WarProto
{
    // ---- From the player to the service ----

    /// <summary>Once, as soon as the socket is open: the one-time ticket, the stake and the skin.</summary>
    public sealed class Join : Message
    {
        /// <summary>
        /// The initializer also runs for the parser's new T(), so {} reads as a Join with t "join",
        /// bet 0 and a null token. A "t" in the text replaces it, whatever it says.
        /// </summary>
        public string t = "join";
        /// <summary>
        /// Null does not survive a round trip: W.Str writes it as an empty string and the reader
        /// gives that back, so a test for a missing ticket has to cover both.
        /// </summary>
        public string? token;
        public int bet;
        public string? skin;

        /// <summary>
        /// The order of these calls is the order of the keys on the wire. The shared writer runs
        /// with SkipValidation, so it does not catch a value written without its key; such a
        /// mistake shows only when the text is read.
        /// </summary>
        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Str(w, "token"u8, token);
            W.Int(w, "bet"u8, bet);
            W.Str(w, "skin"u8, skin);
        }

        /// <summary>
        /// A match must consume exactly its value and return an index that is unique in this record
        /// and below 64: ReadObject shifts 1UL by it, and a shift by 64 wraps to bit 0, which would
        /// look like a repeat of "t". A new field needs a line here as well as in WriteMembers, or
        /// its value is skipped without a warning.
        /// </summary>
        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            // A null type is replaced, so t is not null after a read. Names are compared whole and
            // by case: "T" is an unknown key.
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            if (r.ValueTextEquals("token"u8)) { token = R.Str(ref r); return 1; }
            // The string "bet" serves the error text only. Null is not an integer: {"bet":null}
            // fails the message, while leaving the key out keeps 0.
            if (r.ValueTextEquals("bet"u8)) { bet = R.Int(ref r, "bet"); return 2; }
            if (r.ValueTextEquals("skin"u8)) { skin = R.Str(ref r); return 3; }
            // The reader must still stand on the key here, because ReadObject then calls Skip,
            // which steps over the value with everything nested in it.
            return -1;
        }
    }

    /// <summary>The movement input (length 1, or 0 standing) and the side the fighter faces, "left" or "right".</summary>
    public sealed class Move : Message
    {
        public string t = "move";
        /// <summary>
        /// Read as sent, with no check of the length: (3, 4) stays (3, 4) here, and it is
        /// WarMotion.Clean that makes (0.6, 0.8) of such an input.
        /// </summary>
        public float dx;
        public float dy;
        public string? dir;

        /// <summary>
        /// Each axis is made finite on its own: (NaN, 1) goes out as (0, 1), whereas
        /// WarMotion.Clean would turn the same pair into no movement at all.
        /// </summary>
        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Float(w, "dx"u8, dx);
            W.Float(w, "dy"u8, dy);
            W.Str(w, "dir"u8, dir);
        }

        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            if (r.ValueTextEquals("dx"u8)) { dx = R.Float(ref r, "dx"); return 1; }
            if (r.ValueTextEquals("dy"u8)) { dy = R.Float(ref r, "dy"); return 2; }
            // Not compared with "left" and "right": another string, or null, reaches the caller as
            // it came.
            if (r.ValueTextEquals("dir"u8)) { dir = R.Str(ref r); return 3; }
            return -1;
        }
    }

    /// <summary>A shot ("shoot") or a grenade throw ("grenade") in a unit direction; the sender names which.</summary>
    public sealed class Fire : Message
    {
        /// <summary>
        /// The same words stand in KnownTypes, so TypeOf returns them without making a new string.
        /// </summary>
        public const string Shoot = "shoot", Grenade = "grenade";

        /// <summary>
        /// No default type, because one class serves two: the sender names the kind through the
        /// constructor or by setting t.
        /// </summary>
        public string t = "";
        public float dx;
        public float dy;

        /// <summary>
        /// The parser needs this one: TryParse makes its record with new T(), and the constructor
        /// below removes the implicit one.
        /// </summary>
        public Fire()
        {
        }

        /// <summary>
        /// The parameters dx and dy hide the fields, hence "this". The kind is stored as given,
        /// without a comparison with the two constants.
        /// </summary>
        public Fire(string kind, float dx, float dy)
        {
            t = kind;
            this.dx = dx;
            this.dy = dy;
        }

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Float(w, "dx"u8, dx);
            W.Float(w, "dy"u8, dy);
        }

        /// <summary>
        /// Takes t from the text, which is what keeps a shot and a grenade apart after a read. The
        /// direction is not normalised here.
        /// </summary>
        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            if (r.ValueTextEquals("dx"u8)) { dx = R.Float(ref r, "dx"); return 1; }
            if (r.ValueTextEquals("dy"u8)) { dy = R.Float(ref r, "dy"); return 2; }
            return -1;
        }
    }

    /// <summary>Every 3 s while joined; <c>n</c> counts from 1 on each connection.</summary>
    public sealed class Ping : Message
    {
        public string t = "ping";
        /// <summary>
        /// After a read, 0 means that the key was missing or was sent as 0.
        /// </summary>
        public int n;

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Int(w, "n"u8, n);
        }

        /// <summary>
        /// The keys and indexes equal those of Pong, so a ping's text also parses as a Pong, with t
        /// "ping". Only the type key tells them apart.
        /// </summary>
        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            if (r.ValueTextEquals("n"u8)) { n = R.Int(ref r, "n"); return 1; }
            return -1;
        }
    }

    /// <summary>The player leaves the fight or the arena.</summary>
    public sealed class Bye : Message
    {
        /// <summary>
        /// The wire's word differs from the class name: TypeOf gives "leave" for this message, so
        /// dispatch goes by that.
        /// </summary>
        public string t = "leave";

        private protected override void WriteMembers(Utf8JsonWriter w) => W.Str(w, "t"u8, t);

        /// <summary>
        /// With one known key the rest is skipped: {"t":"leave","n":1} still reads as a Bye.
        /// </summary>
        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            return -1;
        }
    }

    // ---- From the service to the player ----

    /// <summary>In the matchmaking queue: the stake, the place in the queue and the seconds waited.</summary>
    public sealed class Wait : Message
    {
        public string t = "wait";
        public int stake;
        public int queue;
        /// <summary>
        /// The key "wait" holds a number, while the type "wait" is a value of the key "t". They do
        /// not clash, because TypeOf looks at the key "t" alone.
        /// </summary>
        public int wait;

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Int(w, "stake"u8, stake);
            W.Int(w, "queue"u8, queue);
            W.Int(w, "wait"u8, wait);
        }

        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            if (r.ValueTextEquals("stake"u8)) { stake = R.Int(ref r, "stake"); return 1; }
            if (r.ValueTextEquals("queue"u8)) { queue = R.Int(ref r, "queue"); return 2; }
            if (r.ValueTextEquals("wait"u8)) { wait = R.Int(ref r, "wait"); return 3; }
            return -1;
        }
    }

    /// <summary>A fight starts (or resumes): who this player is, the money, the field and the fighters.</summary>
    public sealed class Init : Message
    {
        public string t = "init";
        public string? you;
        public int stake;
        public int bank;
        public string? msg;
        public float mw;
        public float mh;
        public int won;
        /// <summary>
        /// Entries must be real records: W.Array writes a null entry as null, and R.Array refuses
        /// that because ReadObject wants an object.
        /// </summary>
        public PlayerState[]? players;
        /// <summary>
        /// Null is an absent list and an empty array a list with nothing in it. ToBlocks turns both
        /// into an empty list, so code that must tell them apart has to look before converting.
        /// </summary>
        public BlockDto[]? blocks;
        public BlockDto[]? tramps;
        public BlockDto[]? trees;

        /// <summary>
        /// All twelve keys go out whatever the fields hold: defaults are written too, and an absent
        /// array is written as null, not left out.
        /// </summary>
        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Str(w, "you"u8, you);
            W.Int(w, "stake"u8, stake);
            W.Int(w, "bank"u8, bank);
            W.Str(w, "msg"u8, msg);
            W.Float(w, "mw"u8, mw);
            W.Float(w, "mh"u8, mh);
            W.Int(w, "won"u8, won);
            W.Array(w, "players"u8, players);
            W.Array(w, "blocks"u8, blocks);
            W.Array(w, "tramps"u8, tramps);
            W.Array(w, "trees"u8, trees);
        }

        /// <summary>
        /// The tests follow the order of WriteMembers. The key with index i takes i + 1
        /// comparisons, so a full Init of twelve keys takes 78. Names are matched whole, so the
        /// order affects only the cost, not the result.
        /// </summary>
        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            if (r.ValueTextEquals("you"u8)) { you = R.Str(ref r); return 1; }
            if (r.ValueTextEquals("stake"u8)) { stake = R.Int(ref r, "stake"); return 2; }
            if (r.ValueTextEquals("bank"u8)) { bank = R.Int(ref r, "bank"); return 3; }
            if (r.ValueTextEquals("msg"u8)) { msg = R.Str(ref r); return 4; }
            if (r.ValueTextEquals("mw"u8)) { mw = R.Float(ref r, "mw"); return 5; }
            if (r.ValueTextEquals("mh"u8)) { mh = R.Float(ref r, "mh"); return 6; }
            if (r.ValueTextEquals("won"u8)) { won = R.Int(ref r, "won"); return 7; }
            // Reads the whole nested list and leaves the reader on its closing bracket, so the
            // next Read in ReadObject lands on the following key.
            if (r.ValueTextEquals("players"u8)) { players = R.Array<PlayerState>(ref r); return 8; }
            if (r.ValueTextEquals("blocks"u8)) { blocks = R.Array<BlockDto>(ref r); return 9; }
            if (r.ValueTextEquals("tramps"u8)) { tramps = R.Array<BlockDto>(ref r); return 10; }
            if (r.ValueTextEquals("trees"u8)) { trees = R.Array<BlockDto>(ref r); return 11; }
            return -1;
        }
    }

    /// <summary>The periodic snapshot of every fighter and every live bullet and grenade; one missing from it is gone.</summary>
    public sealed class State : Message
    {
        public string t = "state";
        public int tick;
        public PlayerState[]? players;
        /// <summary>
        /// Unlike strings, arrays keep null and empty apart across the wire: R.Array gives null for
        /// null and a zero-length array for [].
        /// </summary>
        public BulletState[]? bullets;

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Int(w, "tick"u8, tick);
            W.Array(w, "players"u8, players);
            W.Array(w, "bullets"u8, bullets);
        }

        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            if (r.ValueTextEquals("tick"u8)) { tick = R.Int(ref r, "tick"); return 1; }
            // One bad entry fails the whole snapshot: an hp of 99.5 throws in
            // PlayerState.ReadMember, the exception passes up through R.Array, and TryParse
            // catches it and gives no State, not a partial one.
            if (r.ValueTextEquals("players"u8)) { players = R.Array<PlayerState>(ref r); return 2; }
            if (r.ValueTextEquals("bullets"u8)) { bullets = R.Array<BulletState>(ref r); return 3; }
            return -1;
        }
    }

    /// <summary>A bullet (any <c>kind</c> but "grenade") or a grenade was fired from (x, y) along (dx, dy).</summary>
    public sealed class Shot : Message
    {
        public string t = "shot";
        public string? id;
        /// <summary>
        /// The key is "kind" here but "type" in BulletState. Code that handles both records must
        /// use each one's own name, as the names are part of the wire format.
        /// </summary>
        public string? kind;
        public float x;
        public float y;
        public float dx;
        public float dy;
        public string? owner;

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Str(w, "id"u8, id);
            W.Str(w, "kind"u8, kind);
            W.Float(w, "x"u8, x);
            W.Float(w, "y"u8, y);
            W.Float(w, "dx"u8, dx);
            W.Float(w, "dy"u8, dy);
            W.Str(w, "owner"u8, owner);
        }

        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            if (r.ValueTextEquals("id"u8)) { id = R.Str(ref r); return 1; }
            if (r.ValueTextEquals("kind"u8)) { kind = R.Str(ref r); return 2; }
            // 1e39 is valid JSON but past a float's range of about 3.4e38, so R.Float throws and
            // the whole shot is refused.
            if (r.ValueTextEquals("x"u8)) { x = R.Float(ref r, "x"); return 3; }
            if (r.ValueTextEquals("y"u8)) { y = R.Float(ref r, "y"); return 4; }
            if (r.ValueTextEquals("dx"u8)) { dx = R.Float(ref r, "dx"); return 5; }
            if (r.ValueTextEquals("dy"u8)) { dy = R.Float(ref r, "dy"); return 6; }
            if (r.ValueTextEquals("owner"u8)) { owner = R.Str(ref r); return 7; }
            return -1;
        }
    }

    /// <summary>An explosion or impact at (x, y) with radius r: above 60 a grenade's blast, else a bullet's impact.</summary>
    public sealed class Boom : Message
    {
        public string t = "boom";
        public float x;
        public float y;
        public float r;

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Float(w, "x"u8, x);
            W.Float(w, "y"u8, y);
            W.Float(w, "r"u8, r);
        }

        /// <summary>
        /// The parameter is not called r as elsewhere, because r is the radius field here: the
        /// parameter would hide it, and the assignment at the key "r" would not compile.
        /// </summary>
        private protected override int ReadMember(ref Utf8JsonReader reader)
        {
            if (reader.ValueTextEquals("t"u8)) { t = R.Str(ref reader) ?? ""; return 0; }
            if (reader.ValueTextEquals("x"u8)) { x = R.Float(ref reader, "x"); return 1; }
            if (reader.ValueTextEquals("y"u8)) { y = R.Float(ref reader, "y"); return 2; }
            if (reader.ValueTextEquals("r"u8)) { r = R.Float(ref reader, "r"); return 3; }
            return -1;
        }
    }

    /// <summary>The fighter <c>id</c> now has health <c>hp</c> (0 to 100).</summary>
    public sealed class Hit : Message
    {
        public string t = "hit";
        public string? id;
        /// <summary>
        /// Reading does not clamp: R.Int takes any 32-bit integer, so the range rests on the
        /// sender.
        /// </summary>
        public int hp;

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Str(w, "id"u8, id);
            W.Int(w, "hp"u8, hp);
        }

        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            if (r.ValueTextEquals("id"u8)) { id = R.Str(ref r); return 1; }
            if (r.ValueTextEquals("hp"u8)) { hp = R.Int(ref r, "hp"); return 2; }
            return -1;
        }
    }

    /// <summary>The fight ended for this player: a draw (time ran out), a death (<c>lost</c> above 0) or leaving alive.</summary>
    public sealed class Over : Message
    {
        public string t = "over";
        /// <summary>
        /// This flag and draw are independent: the record itself does not rule out that both are
        /// true, and both stay false when their keys are missing.
        /// </summary>
        public bool win;
        public bool draw;
        public int reward;
        public string? reason;
        public string? who;
        public int lost;
        public int back;
        public int earn;
        public string? msg;

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            // Goes straight to the writer, because a bool has no null or non-finite form that a W
            // helper would have to replace.
            w.WriteBoolean("win"u8, win);
            w.WriteBoolean("draw"u8, draw);
            W.Int(w, "reward"u8, reward);
            W.Str(w, "reason"u8, reason);
            W.Str(w, "who"u8, who);
            W.Int(w, "lost"u8, lost);
            W.Int(w, "back"u8, back);
            W.Int(w, "earn"u8, earn);
            W.Str(w, "msg"u8, msg);
        }

        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            // R.Bool takes only JSON true and false; 1, "true" and null each fail the message.
            if (r.ValueTextEquals("win"u8)) { win = R.Bool(ref r, "win"); return 1; }
            if (r.ValueTextEquals("draw"u8)) { draw = R.Bool(ref r, "draw"); return 2; }
            if (r.ValueTextEquals("reward"u8)) { reward = R.Int(ref r, "reward"); return 3; }
            if (r.ValueTextEquals("reason"u8)) { reason = R.Str(ref r); return 4; }
            if (r.ValueTextEquals("who"u8)) { who = R.Str(ref r); return 5; }
            if (r.ValueTextEquals("lost"u8)) { lost = R.Int(ref r, "lost"); return 6; }
            if (r.ValueTextEquals("back"u8)) { back = R.Int(ref r, "back"); return 7; }
            if (r.ValueTextEquals("earn"u8)) { earn = R.Int(ref r, "earn"); return 8; }
            if (r.ValueTextEquals("msg"u8)) { msg = R.Str(ref r); return 9; }
            return -1;
        }
    }

    /// <summary>The answer to a <see cref="Ping"/>; the game times its arrival and does not read it.</summary>
    public sealed class Pong : Message
    {
        public string t = "pong";
        public int n;

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Int(w, "n"u8, n);
        }

        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            if (r.ValueTextEquals("n"u8)) { n = R.Int(ref r, "n"); return 1; }
            return -1;
        }
    }

    /// <summary>The service refused or ended the attempt: a machine-readable <c>code</c> and the text shown to the player.</summary>
    public sealed class Err : Message
    {
        public string t = "err";
        public string? code;
        public string? msg;

        /// <summary>
        /// Needed for the new() constraint of Parse, since the other constructor takes arguments.
        /// </summary>
        public Err()
        {
        }

        /// <summary>
        /// Field initializers run before this body, so t is already "err". A null argument is kept
        /// here and goes out as an empty string.
        /// </summary>
        public Err(string code, string msg)
        {
            this.code = code;
            this.msg = msg;
        }

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "t"u8, t);
            W.Str(w, "code"u8, code);
            W.Str(w, "msg"u8, msg);
        }

        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            if (r.ValueTextEquals("code"u8)) { code = R.Str(ref r); return 1; }
            if (r.ValueTextEquals("msg"u8)) { msg = R.Str(ref r); return 2; }
            return -1;
        }
    }

    /// <summary>The reply of the web API's "war_ticket" action: the one-time ticket for <see cref="Join"/>.</summary>
    public sealed class Ticket : Message
    {
        /// <summary>
        /// There is no "t" in this record, so TypeOf finds no type for its text; the caller has to
        /// ask for a Ticket by class.
        /// </summary>
        public string? status;
        public string? ticket;

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "status"u8, status);
            W.Str(w, "ticket"u8, ticket);
        }

        /// <summary>
        /// A reply with neither key still parses, with both fields null, so a successful Parse does
        /// not prove that a ticket came; the caller must look at the field.
        /// </summary>
        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("status"u8)) { status = R.Str(ref r); return 0; }
            if (r.ValueTextEquals("ticket"u8)) { ticket = R.Str(ref r); return 1; }
            return -1;
        }
    }

    // ---- Nested records ----

    /// <summary>One fighter: id, shown nickname, skin file name, box corner, health and facing.</summary>
    public sealed class PlayerState : Message
    {
        public string? id;
        public string? nick;
        public string? skin;
        public float x;
        public float y;
        public int hp;
        public string? dir;

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "id"u8, id);
            W.Str(w, "nick"u8, nick);
            W.Str(w, "skin"u8, skin);
            W.Float(w, "x"u8, x);
            W.Float(w, "y"u8, y);
            W.Int(w, "hp"u8, hp);
            W.Str(w, "dir"u8, dir);
        }

        /// <summary>
        /// Indexes can start at 0 again in a nested record: ReadObject keeps its seen bits in a
        /// local variable, so they do not mix with those of the message around it or of the next
        /// fighter.
        /// </summary>
        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("id"u8)) { id = R.Str(ref r); return 0; }
            if (r.ValueTextEquals("nick"u8)) { nick = R.Str(ref r); return 1; }
            if (r.ValueTextEquals("skin"u8)) { skin = R.Str(ref r); return 2; }
            if (r.ValueTextEquals("x"u8)) { x = R.Float(ref r, "x"); return 3; }
            if (r.ValueTextEquals("y"u8)) { y = R.Float(ref r, "y"); return 4; }
            // Health must be a whole number, while x and y beside it may have fractions: 10.5 is
            // accepted there and refused here.
            if (r.ValueTextEquals("hp"u8)) { hp = R.Int(ref r, "hp"); return 5; }
            if (r.ValueTextEquals("dir"u8)) { dir = R.Str(ref r); return 6; }
            return -1;
        }
    }

    /// <summary>One live projectile: "grenade" or another <c>type</c> for a bullet, map point, height (grenades), direction, owner.</summary>
    public sealed class BulletState : Message
    {
        public string? id;
        public string? type;
        public float x;
        public float y;
        /// <summary>
        /// Written for bullets too, as 0 when unset, so each projectile has the same eight keys.
        /// </summary>
        public float z;
        public float dx;
        public float dy;
        public string? owner;

        private protected override void WriteMembers(Utf8JsonWriter w)
        {
            W.Str(w, "id"u8, id);
            W.Str(w, "type"u8, type);
            W.Float(w, "x"u8, x);
            W.Float(w, "y"u8, y);
            W.Float(w, "z"u8, z);
            W.Float(w, "dx"u8, dx);
            W.Float(w, "dy"u8, dy);
            W.Str(w, "owner"u8, owner);
        }

        /// <summary>
        /// "x" and "dx" cannot be confused, because ValueTextEquals compares the whole name, not a
        /// part of it.
        /// </summary>
        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("id"u8)) { id = R.Str(ref r); return 0; }
            if (r.ValueTextEquals("type"u8)) { type = R.Str(ref r); return 1; }
            if (r.ValueTextEquals("x"u8)) { x = R.Float(ref r, "x"); return 2; }
            if (r.ValueTextEquals("y"u8)) { y = R.Float(ref r, "y"); return 3; }
            if (r.ValueTextEquals("z"u8)) { z = R.Float(ref r, "z"); return 4; }
            if (r.ValueTextEquals("dx"u8)) { dx = R.Float(ref r, "dx"); return 5; }
            if (r.ValueTextEquals("dy"u8)) { dy = R.Float(ref r, "dy"); return 6; }
            if (r.ValueTextEquals("owner"u8)) { owner = R.Str(ref r); return 7; }
            return -1;
        }
    }

    /// <summary>One axis-aligned rectangle of the field: top-left corner, width, height.</summary>
    public sealed class BlockDto : Message
    {
        public float x;
        public float y;
        /// <summary>
        /// Sizes are read as sent, and 0 does not make a rectangle passable: with x 100 and w 0, a
        /// 32-wide box at x 90 still overlaps it along x in WarPhysics, as 90 &lt; 100 and 90 + 32
        /// &gt; 100.
        /// </summary>
        public float w;
        public float h;

        /// <summary>
        /// R.Array creates each entry through this before it reads the members, so a side missing
        /// from the text stays 0.
        /// </summary>
        public BlockDto()
        {
        }

        /// <summary>
        /// FromBlocks builds its records with this. The parameters share the fields' names, so
        /// without "this" they would be assigned to themselves.
        /// </summary>
        public BlockDto(float x, float y, float w, float h)
        {
            this.x = x;
            this.y = y;
            this.w = w;
            this.h = h;
        }

        /// <summary>
        /// The parameter is called writer because w is the width field here and has to stay
        /// reachable for the key "w".
        /// </summary>
        private protected override void WriteMembers(Utf8JsonWriter writer)
        {
            W.Float(writer, "x"u8, x);
            W.Float(writer, "y"u8, y);
            W.Float(writer, "w"u8, w);
            W.Float(writer, "h"u8, h);
        }

        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("x"u8)) { x = R.Float(ref r, "x"); return 0; }
            if (r.ValueTextEquals("y"u8)) { y = R.Float(ref r, "y"); return 1; }
            if (r.ValueTextEquals("w"u8)) { w = R.Float(ref r, "w"); return 2; }
            if (r.ValueTextEquals("h"u8)) { h = R.Float(ref r, "h"); return 3; }
            return -1;
        }
    }

    /// <summary>The type key alone: what <see cref="TypeOf(string?)"/> reads of any message.</summary>
    public sealed class Head : Message
    {
        public string t = "";

        private protected override void WriteMembers(Utf8JsonWriter w) => W.Str(w, "t"u8, t);

        /// <summary>
        /// Other keys are skipped and leave no seen bit, so a repeat of one passes, while a second
        /// "t" fails. Where TypeOf gives no type for a "t" of the wrong kind, parsing a Head fails
        /// with a reason.
        /// </summary>
        private protected override int ReadMember(ref Utf8JsonReader r)
        {
            if (r.ValueTextEquals("t"u8)) { t = R.Str(ref r) ?? ""; return 0; }
            return -1;
        }
    }
}
