// Sliding merge puzzle: push the tiles, equal numbers join, aim for the big one.
(function () {
  const c = T.cfg, n = c.size || 4;
  // grid is one flat list of n * n numbers with 0 for an empty cell. anim runs beside it, from 0
  // for a tile just placed to 1 for one at rest.
  let grid, anim, won;
  // Indexed by the power of two: 2 uses entry 1, 2048 entry 11, and anything above stays on the
  // last one.
  const pal = ['#3a3458', '#f4e9d8', '#f2dcb3', '#f5b27a', '#f59563', '#f67c5f', '#f65e3b', '#edcf72', '#edcc61', '#edc850', '#edc53f', '#edc22e', '#b784ff'];
  // Places a 2 nine times in ten, otherwise a 4, in a random empty cell; on a full board it does
  // nothing.
  function add() {
    const empty = []; for (let i = 0; i < n * n; i++) if (!grid[i]) empty.push(i);
    if (empty.length) { const i = empty[T.irnd(0, empty.length - 1)]; grid[i] = Math.random() < 0.9 ? 2 : 4; anim[i] = 0; }
  }
  // Both lists must exist before add, which writes to each.
  function reset() { grid = new Array(n * n).fill(0); anim = new Array(n * n).fill(1); won = false; add(); add(); }
  function line(idx) {
    // Dropping the zeros first lets tiles join across gaps.
    const vals = idx.map(i => grid[i]).filter(v => v), out = []; let gained = 0;
    for (let i = 0; i < vals.length; i++) {
      // Skipping the partner stops a new tile from joining again in the same move: 2 2 2 2 becomes
      // 4 4 0 0 and gains 8, not one 8. At the last tile the neighbour is undefined, so nothing
      // joins.
      if (vals[i] === vals[i + 1]) { out.push(vals[i] * 2); gained += vals[i] * 2; i++; } else out.push(vals[i]);
    }
    while (out.length < n) out.push(0);
    return { out, gained };
  }
  function move(k) {
    const d = { ArrowLeft: 'L', KeyA: 'L', ArrowRight: 'R', KeyD: 'R', ArrowUp: 'U', KeyW: 'U', ArrowDown: 'D', KeyS: 'D' }[k];
    if (!d) return; let moved = false, gained = 0;
    for (let a = 0; a < n; a++) {
      let idx = [];
      // Lists each row or column starting at the side the tiles are pushed to, so line needs no
      // direction. On a board of 4, pushing the top row right gives 3, 2, 1, 0.
      for (let b = 0; b < n; b++) idx.push(d === 'L' ? a * n + b : d === 'R' ? a * n + (n - 1 - b) : d === 'U' ? b * n + a : (n - 1 - b) * n + a);
      const before = idx.map(i => grid[i]), r = line(idx);
      // Compares before overwriting, so moved tells whether anything changed. Cells that receive a
      // different tile start at 0.5 for a short pop.
      idx.forEach((i, j) => { if (grid[i] !== r.out[j]) { moved = true; if (r.out[j] && r.out[j] !== before[j]) anim[i] = 0.5; } grid[i] = r.out[j]; });
      gained += r.gained;
    }
    // A push that changes nothing costs nothing: no new tile appears.
    if (!moved) { T.beep(140, 0.05, 'square', 0.02); return; }
    T.add(gained); T.beep(gained ? 520 + Math.log2(gained + 1) * 40 : 330, 0.06, 'triangle');
    add();
    // won makes the goal sound play once, and the game goes on past the goal.
    if (!won && grid.some(v => v >= (c.goal || 2048))) { won = true; T.beep(1320, 0.4, 'triangle'); }
    // Must follow add, because the new tile can take the last free cell or open a new pair.
    if (!canMove()) T.over(won ? 'Champion!' : 'No more moves');
  }
  function canMove() {
    for (let i = 0; i < n * n; i++) {
      if (!grid[i]) return true;
      const x = i % n, y = Math.floor(i / n);
      // Looking right and down is enough to cover each neighbouring pair. The test on x keeps the
      // end of a row from being compared with the start of the next.
      if (x < n - 1 && grid[i] === grid[i + 1]) return true;
      if (y < n - 1 && grid[i] === grid[i + n]) return true;
    }
    return false;
  }
  function update(dt) { for (let i = 0; i < anim.length; i++) anim[i] = Math.min(1, anim[i] + dt * 6); }
  function draw(x) {
    T.bg();
    const size = Math.min(T.W * 0.9, T.H * 0.78), gap = size * 0.025, cs = (size - gap * (n + 1)) / n;
    const ox = (T.W - size) / 2, oy = (T.H - size) / 2 + T.H * 0.04;
    x.fillStyle = 'rgba(255,255,255,.1)'; T.rr(ox, oy, size, size, gap * 2); x.fill();
    for (let i = 0; i < n * n; i++) {
      const v = grid[i], cx = ox + gap + (i % n) * (cs + gap), cy = oy + gap + Math.floor(i / n) * (cs + gap);
      x.fillStyle = 'rgba(255,255,255,.07)'; T.rr(cx, cy, cs, cs, gap * 1.5); x.fill();
      if (!v) continue;
      // A new tile grows from 0.6 of the cell. At 0.5 the size is 0.8 * 1.1 = 0.88, and the extra
      // swell fades out as anim reaches 1.
      const k = Math.log2(v), s = cs * (0.6 + 0.4 * anim[i]) * (anim[i] < 1 && anim[i] >= 0.5 ? 1 + (1 - anim[i]) * 0.2 : 1), o = (cs - s) / 2;
      // A tint recolours tiles from 8 upward; 2 and 4 keep the palette, as their dark text needs a
      // light tile.
      x.fillStyle = c.tint && k > 2 ? `hsl(${(c.tint + k * 26) % 360},75%,${62 - k * 2}%)` : pal[Math.min(k, pal.length - 1)];
      T.rr(cx + o, cy + o, s, s, gap * 1.5); x.fill();
      T.text(String(v), cx + cs / 2, cy + cs / 2, s * (v < 100 ? 0.45 : v < 1000 ? 0.36 : 0.28), k < 3 ? '#4a3f36' : '#fff');
    }
    if (T.state === 'play') T.text('Swipe or use the arrow keys', T.W / 2, oy + size + (T.H - oy - size) / 2, T.U * 3.5, 'rgba(255,255,255,.55)', 'center', '600');
  }
  T.game({ reset, update, draw, key: move, swipe: move });
})();
