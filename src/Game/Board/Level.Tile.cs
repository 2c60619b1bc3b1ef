using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

public sealed partial class Level
{
    /// <summary>One board cell: its committed and working states and the pieces it shows.</summary>
    public sealed class Tile
    {
        const string ProgressProperty = "_Progress";

        // Which way the water of a connected end piece runs: out of the tile at the start of a path, in at its end.
        internal const string OutflowProperty = "_Outflow";

        /// <summary>The end piece; set only on end tiles.</summary>
        public Renderer? fountain;

        /// <summary>The connected end piece; set only on end tiles.</summary>
        public Renderer? connected;

        /// <summary>The pipe piece lent to the tile by the piece factory; at most one of the three is set.</summary>
        public Renderer? straight, turn, tip;

        /// <summary>Grid position.</summary>
        public Vector2Int position;

        /// <summary>The committed state: the board as it was when the pointer went down.</summary>
        public TileState backup;

        /// <summary>The working state, changed while the player draws.</summary>
        public TileState current;

        /// <summary>Colouring and flower components of the end pieces: the end piece's first, the connected piece's second.</summary>
        public List<PipeColor> PipeColors = new(2);

        /// <summary>The tiles at (x+1, y), (x−1, y), (x, y+1), (x, y−1), those that exist, in that order.</summary>
        public Tile[] neighbors = [];

        /// <summary>The tile's scene object.</summary>
        public Transform? transform;

        /// <summary>Material of the piece whose water level is shown.</summary>
        public Material? material;

        static readonly List<RotateFixed> _fixedScratch = new();

        // The working state the visible pieces were last built from; forgotten when a piece goes back to its pool.
        TileState _shown;
        bool _shownValid;

        /// <summary>True when the tile's pieces were built from exactly this state and have not changed since.</summary>
        internal bool Shows(TileState state) => _shownValid && _shown == state;

        /// <summary>A tile at a grid position.</summary>
        public Tile(Vector2Int position) { this.position = position; }

        /// <summary>True for an end tile (it has an end piece).</summary>
        public bool End => fountain is not null;

        /// <summary>Stores the tile's scene object.</summary>
        public void Init(Transform t) => transform = t;

        /// <summary>Makes the tile an end of a route: its route is fixed and it gets the end pieces.</summary>
        public void InitEnd(Route route)
        {
            var t = transform!;
            backup.route = route;
            current.route = route;
            bool isFountain = position == route.src;

            var piece = Gameplay.NewPipeTarget(t);
            fountain = piece;
            piece.Transform.LocalPosition = Vector3.Zero;
            var own = new Material(piece.SharedMaterial!);
            own.Color = route.color;
            piece.SharedMaterial = own;
            AddPipeColor(piece, route.color, isFountain);
            FixRotations(piece);

            var link = Gameplay.NewTargetConnected(t);
            connected = link;
            link.Transform.LocalPosition = Vector3.Zero;
            var linkMaterial = new Material(own);
            linkMaterial.Color = route.color;
            link.SharedMaterial = linkMaterial;
            link.GameObject.SetActive(false);
            AddPipeColor(link, route.color, isFountain);
            FixRotations(link);
        }

        void AddPipeColor(Renderer piece, Color color, bool isFountain)
        {
            var pc = piece.GetComponent<PipeColor>();
            if (pc is null) return;
            pc.UpdateColor(color, isFountain);
            PipeColors.Add(pc);
        }

        static void FixRotations(Renderer piece)
        {
            _fixedScratch.Clear();
            piece.GameObject.GetComponentsInChildren(_fixedScratch, includeInactive: true);
            foreach (var f in _fixedScratch) f.SetRotation();
            _fixedScratch.Clear();
        }

        /// <summary>Removes everything after this tile from its route in the working state.</summary>
        public void Cut()
        {
            SetFlowers(this, grown: false);
            var t = current.next;
            while (t is not null)
            {
                var next = t.current.next;
                if (!t.End) t.current.route = null;
                t.current.next = null;
                t.current.prev = null;
                t.RemovePipe();
                t = next;
            }
            current.next = null;
            UpdateDisplay();
        }

        /// <summary>Shows the grown (or small) flowers of an end tile; a route's source end never changes.</summary>
        internal static void SetFlowers(Tile tile, bool grown)
        {
            var route = tile.current.route;
            if (route is not null && tile.position == route.src) return;
            var list = tile.PipeColors;
            for (int i = 0; i < list.Count; i++)
            {
                if (grown) list[i].Active();
                else list[i].Deative();
            }
        }

        /// <summary>Rebuilds the visible piece from the working state.</summary>
        public void UpdateDisplay()
        {
            if (End)
            {
                UpdateFountain();
                return;
            }
            ShowPipe();
            _shown = current;
            _shownValid = true;
        }

        void ShowPipe()
        {
            RemovePipe();
            var route = current.route;
            var prev = current.prev;
            if (route is null || prev is null) return;
            var next = current.next;
            int ix = position.X - prev.position.X, iy = position.Y - prev.position.Y;
            Renderer piece;
            float angle;
            if (next is null)
            {
                piece = tip = Gameplay.NewPipeTip(transform!, route.color);
                angle = iy == 0 ? ix * 90 + 180 : iy * 90 + 90;
            }
            else
            {
                int ox = next.position.X - position.X, oy = next.position.Y - position.Y;
                if (ox == ix && oy == iy)
                {
                    piece = straight = Gameplay.NewPipeStraight(transform!, route.color);
                    angle = iy == 0 ? ix * 90 : 90 - iy * 90;
                }
                else
                {
                    piece = turn = Gameplay.NewPipeTurn(transform!, route.color);
                    int s = ix * oy - iy * ox;
                    piece.Transform.LocalScale = new Vector3(s, 1, 1);
                    angle = iy == 0 ? s * ix * 90 : (s - iy) * 90;
                }
            }
            material = piece.SharedMaterial;
            material?.SetFloat(ProgressProperty, 1f);
            piece.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        }

        /// <summary>Shows the bare end piece, or the connected piece turned toward the linked neighbour.</summary>
        public void UpdateFountain()
        {
            var linked = current.prev ?? current.next;
            if (linked is not null)
            {
                fountain!.GameObject.SetActive(false);
                connected!.GameObject.SetActive(true);
                int dx = linked.position.X - position.X, dy = linked.position.Y - position.Y;
                float angle = dy != 0 ? dy * 90 - 90 : dx * 90;
                connected.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
            }
            else
            {
                fountain!.GameObject.SetActive(true);
                connected!.GameObject.SetActive(false);
            }
            material = connected.SharedMaterial;
            material?.SetFloat(ProgressProperty, 1f);
            material?.SetFloat(OutflowProperty, current.prev is null && current.next is not null ? 1f : 0f);
            _shown = current;
            _shownValid = true;
        }

        /// <summary>Gives the tile's pipe piece back to its pool.</summary>
        public void RemovePipe()
        {
            _shownValid = false;
            if (straight is not null) { Gameplay.ReturnStraight(straight); straight = null; }
            if (turn is not null) { Gameplay.ReturnTurn(turn); turn = null; }
            if (tip is not null) { Gameplay.ReturnTip(tip); tip = null; }
            if (End)
            {
                fountain!.GameObject.SetActive(true);
                connected!.GameObject.SetActive(false);
            }
        }

        /// <summary>True while the connected end piece is shown.</summary>
        public bool IsFountainConnected() => connected is not null && connected.GameObject.ActiveInHierarchy;

        /// <summary>Shows a water level on the tile's piece: 0 empty, 1 full.</summary>
        // Held to 0…1, as the pipe's shader reads it: a piece the water has not reached or has filled keeps one
        // value, so the renderer can tell that it did not change.
        public void Flow(float t) => material?.SetFloat(ProgressProperty, Math.Clamp(t, 0f, 1f));

        public override string ToString() => $"Tile {position}";
    }
}
