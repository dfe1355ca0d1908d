// Maze adventure: grab the gems, reach the glowing door before the torch burns out. Mazes grow each level.
(function () {
  const c = T.cfg;
  // The explorer and the ghosts each hold two positions: x and y are the whole cell that movement
  // and collision tests use, while fx and fy trail behind it for drawing. walls is one flat list,
  // so cell (x, y) sits at y * cols + x.
  let cols, rows, walls, p, gems, exit, level, timeLeft, ghosts, trail;
  function gen() {
    // Grid size follows the screen shape. At level 1 base is 7, giving 13 by 7 cells on a wide
    // screen and 7 by 11 on a tall one.
    const land = T.W > T.H, base = 5 + level * 2;
    cols = land ? Math.round(base * 1.9) : base; rows = land ? base : Math.round(base * 1.5);
    // The callback builds a fresh array for each cell; one shared array would open the same wall
    // everywhere at once.
    walls = Array.from({ length: cols * rows }, () => [true, true, true, true]); // top right bottom left
    // Depth-first carving from the top-left cell: the stack is the path back, and seen stops a
    // cell from being carved into twice.
    const seen = new Array(cols * rows).fill(false), stack = [0]; seen[0] = true;
    while (stack.length) {
      const i = stack[stack.length - 1], x = i % cols, y = Math.floor(i / cols);
      // Each entry is dx, dy, the wall to open in this cell and the matching wall in the
      // neighbour, so going right pairs wall 1 here with wall 3 there.
      const nb = [[0, -1, 0, 2], [1, 0, 1, 3], [0, 1, 2, 0], [-1, 0, 3, 1]].filter(([dx, dy]) => { const X = x + dx, Y = y + dy; return X >= 0 && Y >= 0 && X < cols && Y < rows && !seen[Y * cols + X]; });
      // A dead end backs up one cell. The loop ends once the stack is empty, by which time every
      // cell has been reached, so the exit and all gems can be walked to.
      if (!nb.length) { stack.pop(); continue; }
      const [dx, dy, a, b] = nb[T.irnd(0, nb.length - 1)], j = (y + dy) * cols + x + dx;
      // A wall between two cells is stored twice and both copies must open, because movement looks
      // just at the flag of the cell being left.
      walls[i][a] = false; walls[j][b] = false; seen[j] = true; stack.push(j);
    }
    // A few extra openings make loops, so there is more than one way around a ghost.
    for (let k = 0; k < cols * rows / 8; k++) { const x = T.irnd(1, cols - 2), y = T.irnd(1, rows - 2), i = y * cols + x; walls[i][1] = false; walls[i + 1][3] = false; }
    p = { x: 0, y: 0, fx: 0, fy: 0 }; exit = { x: cols - 1, y: rows - 1 }; trail = [];
    // Draws random cells until 3 + level gems fit, which is 4 at level 1. The start, the exit and
    // cells already holding a gem are rejected, so one step can pick up at most one gem.
    gems = []; while (gems.length < 3 + level) { const g = { x: T.irnd(0, cols - 1), y: T.irnd(0, rows - 1) }; if ((g.x || g.y) && !gems.some(q => q.x === g.x && q.y === g.y) && !(g.x === exit.x && g.y === exit.y)) gems.push(g); }
    // Ghosts start in the lower right part, away from the explorer's corner. Level 1 has just the
    // configured number, and one more joins at each even level.
    ghosts = []; for (let k = 0; k < (c.ghosts || 0) + Math.floor(level / 2); k++) ghosts.push({ x: T.irnd(Math.floor(cols / 2), cols - 1), y: T.irnd(Math.floor(rows / 2), rows - 1), fx: 0, fy: 0, t: 0 });
    ghosts.forEach(g => { g.fx = g.x; g.fy = g.y; });
    // Time is added, not set, so seconds left over carry into the next level. Level 1 grants 33.
    timeLeft += 25 + level * 8;
  }
  // The level and the clock must be set before gen, which reads the one and adds to the other.
  function reset() { level = 1; timeLeft = 0; gen(); }
  // Picks the largest square cell that fits and centres the maze. Computing this on demand keeps
  // drawing and tap positions in agreement after a resize.
  function geom() { const cs = Math.min(T.W * 0.94 / cols, T.H * 0.84 / rows); return { cs, ox: (T.W - cs * cols) / 2, oy: T.H * 0.11 + (T.H * 0.84 - cs * rows) / 2 }; }
  function step(k) {
    // The third number is the index of the wall that blocks the move; a key outside the table
    // gives undefined and is ignored below.
    const d = { ArrowUp: [0, -1, 0], KeyW: [0, -1, 0], ArrowRight: [1, 0, 1], KeyD: [1, 0, 1], ArrowDown: [0, 1, 2], KeyS: [0, 1, 2], ArrowLeft: [-1, 0, 3], KeyA: [-1, 0, 3] }[k];
    // No bounds check is needed, because the outer walls are never opened and so stop a step off
    // the grid.
    if (!d || walls[p.y * cols + p.x][d[2]]) return;
    // Keeps the last 12 cells left behind, oldest first, which is the order the fading dots in
    // draw rely on.
    trail.push({ x: p.x, y: p.y }); if (trail.length > 12) trail.shift();
    p.x += d[0]; p.y += d[1]; T.beep(260 + p.x * 7, 0.03, 'triangle', 0.03);
    const gi = gems.findIndex(g => g.x === p.x && g.y === p.y);
    if (gi >= 0) { gems.splice(gi, 1); T.add(25); T.beep(1050, 0.1, 'triangle'); }
    // The door counts only once the gems are gone; stepping on it earlier does nothing. With 12.3
    // seconds left the bonus is 100 + 13 * 2 = 126. The bonus is taken before gen adds time, and
    // level rises first because gen sizes the maze from it.
    if (p.x === exit.x && p.y === exit.y && !gems.length) { T.add(100 + Math.ceil(timeLeft) * 2); level++; T.beep(1320, 0.3, 'triangle'); gen(); }
  }
  function update(dt) {
    timeLeft -= dt; if (timeLeft <= 0) { timeLeft = 0; T.over('The torch went out'); return; }
    // Closes a share of the remaining gap each frame, and the cap of 1 prevents overshooting on a
    // long frame.
    p.fx += (p.x - p.fx) * Math.min(1, dt * 18); p.fy += (p.y - p.fy) * Math.min(1, dt * 18);
    for (const g of ghosts) {
      g.t -= dt;
      if (g.t <= 0) {
        // A ghost takes one cell step per 0.55 seconds, however often update runs.
        g.t = 0.55;
        const opts = [[0, -1, 0], [1, 0, 1], [0, 1, 2], [-1, 0, 3]].filter(d => !walls[g.y * cols + g.x][d[2]]);
        // Sorts the open directions by horizontal plus vertical distance to the explorer. Walls
        // farther on are not considered, so the first choice can lead into a dead end.
        opts.sort((a, b) => (Math.abs(g.x + a[0] - p.x) + Math.abs(g.y + a[1] - p.y)) - (Math.abs(g.x + b[0] - p.x) + Math.abs(g.y + b[1] - p.y)));
        // Six times in ten the ghost takes the closest option; otherwise it picks at random among
        // all of them, which may still be the closest.
        const d = Math.random() < 0.6 ? opts[0] : opts[T.irnd(0, opts.length - 1)];
        if (d) { g.x += d[0]; g.y += d[1]; }
      }
      g.fx += (g.x - g.fx) * Math.min(1, dt * 8); g.fy += (g.y - g.fy) * Math.min(1, dt * 8);
      // Compares cells rather than drawn positions, and does so each frame, so walking into a
      // resting ghost also counts.
      if (g.x === p.x && g.y === p.y) T.over('Caught by a ghost');
    }
  }
  function draw(x) {
    T.bg(); const { cs, ox, oy } = geom();
    x.fillStyle = 'rgba(0,0,0,.25)'; x.fillRect(ox, oy, cs * cols, cs * rows);
    const ex = ox + (exit.x + 0.5) * cs, ey = oy + (exit.y + 0.5) * cs, open = !gems.length;
    x.fillStyle = open ? (c.accent3 || '#ffd35c') : 'rgba(255,255,255,.2)'; x.shadowColor = x.fillStyle; x.shadowBlur = open ? 20 : 0;
    T.rr(ex - cs * 0.3, ey - cs * 0.38, cs * 0.6, cs * 0.76, cs * 0.25); x.fill(); x.shadowBlur = 0;
    x.strokeStyle = c.accent2 || '#7b5cff'; x.lineWidth = Math.max(2, cs * 0.12); x.lineCap = 'round'; x.beginPath();
    // Neighbours share walls, so each cell draws its top and left sides, and just the last row and
    // column add the bottom and right ones.
    for (let y = 0; y < rows; y++) for (let i = 0; i < cols; i++) {
      const w = walls[y * cols + i], X = ox + i * cs, Y = oy + y * cs;
      if (w[0]) { x.moveTo(X, Y); x.lineTo(X + cs, Y); } if (w[3]) { x.moveTo(X, Y); x.lineTo(X, Y + cs); }
      if (y === rows - 1 && w[2]) { x.moveTo(X, Y + cs); x.lineTo(X + cs, Y + cs); } if (i === cols - 1 && w[1]) { x.moveTo(X + cs, Y); x.lineTo(X + cs, Y + cs); }
    }
    x.stroke();
    // The oldest dot has index 0 and is fully transparent. An end angle of 7 radians is more than
    // a full turn, so the arc closes into a circle.
    trail.forEach((t, i) => { x.fillStyle = 'rgba(255,200,120,' + (i / trail.length) * 0.25 + ')'; x.beginPath(); x.arc(ox + (t.x + 0.5) * cs, oy + (t.y + 0.5) * cs, cs * 0.12, 0, 7); x.fill(); });
    for (const g of gems) {
      const gx = ox + (g.x + 0.5) * cs, gy = oy + (g.y + 0.5) * cs, r = cs * 0.26 * (1 + 0.1 * Math.sin(T.t * 5 + g.x));
      x.fillStyle = c.accent || '#3ad4ff'; x.beginPath(); x.moveTo(gx, gy - r); x.lineTo(gx + r * 0.8, gy); x.lineTo(gx, gy + r); x.lineTo(gx - r * 0.8, gy); x.fill();
      x.fillStyle = 'rgba(255,255,255,.6)'; x.beginPath(); x.moveTo(gx, gy - r); x.lineTo(gx + r * 0.3, gy); x.lineTo(gx, gy); x.fill();
    }
    for (const g of ghosts) {
      const gx = ox + (g.fx + 0.5) * cs, gy = oy + (g.fy + 0.5) * cs, r = cs * 0.32;
      x.fillStyle = 'rgba(230,240,255,.85)'; x.beginPath(); x.arc(gx, gy - r * 0.2, r, Math.PI, 0); x.lineTo(gx + r, gy + r * 0.8);
      // Zigzags the hem from right to left: the four points lie at 0.75, 0.25, -0.25 and -0.75 of
      // r, alternating between a high and a low edge.
      for (let k = 0; k < 4; k++) x.lineTo(gx + r - (k + 0.5) * r / 2, gy + r * (k % 2 ? 0.8 : 0.5)); x.lineTo(gx - r, gy + r * 0.8); x.fill();
      x.fillStyle = '#223'; x.fillRect(gx - r * 0.45, gy - r * 0.35, r * 0.25, r * 0.3); x.fillRect(gx + r * 0.2, gy - r * 0.35, r * 0.25, r * 0.3);
    }
    const px = ox + (p.fx + 0.5) * cs, py = oy + (p.fy + 0.5) * cs, glow = x.createRadialGradient(px, py, 0, px, py, cs * 2.5);
    glow.addColorStop(0, 'rgba(255,200,120,.35)'); glow.addColorStop(1, 'rgba(255,200,120,0)'); x.fillStyle = glow; x.fillRect(px - cs * 3, py - cs * 3, cs * 6, cs * 6);
    x.fillStyle = c.hero || '#ffb86b'; x.beginPath(); x.arc(px, py, cs * 0.3, 0, 7); x.fill();
    x.fillStyle = '#fff'; x.beginPath(); x.arc(px - cs * 0.08, py - cs * 0.08, cs * 0.08, 0, 7); x.fill();
    if (T.state === 'play') T.text('Level ' + level + ' · gems ' + gems.length + ' · torch ' + Math.ceil(timeLeft) + 's', T.W / 2, T.H * 0.965, T.U * 3.5, 'rgba(255,255,255,.8)', 'center', '600');
  }
  let holdDir = null, holdT = 0;
  function down(px, py) {
    // Tap on a side of the explorer to walk that way; holding keeps walking.
    const { cs, ox, oy } = geom(), dx = px - (ox + (p.x + 0.5) * cs), dy = py - (oy + (p.y + 0.5) * cs);
    // The axis with the larger offset from the explorer decides the direction. The first step is
    // immediate and the longer 0.25 second wait keeps a short tap from turning into two steps.
    holdDir = Math.abs(dx) > Math.abs(dy) ? (dx > 0 ? 'ArrowRight' : 'ArrowLeft') : (dy > 0 ? 'ArrowDown' : 'ArrowUp'); holdT = 0.25; step(holdDir);
  }
  // Keeps the plain game update under its own name, so the wrapper below can add the key and
  // pointer repeat.
  const base = update;
  T.game({
    reset, draw, down, key: step, up: () => { holdDir = null; },
    update: dt => {
      base(dt);
      if (holdDir && T.pdown) { holdT -= dt; if (holdT <= 0) { holdT = 0.12; step(holdDir); } }
      // Hold times are stored beside the real keys under an underscore prefix. The first repeat
      // comes after 0.22 seconds, and restarting from 0.1 makes later ones follow about every
      // 0.12. Letting go clears the count.
      for (const k of ['ArrowUp', 'ArrowDown', 'ArrowLeft', 'ArrowRight']) if (T.keys[k]) { T.keys['_' + k] = (T.keys['_' + k] || 0) + dt; if (T.keys['_' + k] > 0.22) { T.keys['_' + k] = 0.1; step(k); } } else T.keys['_' + k] = 0;
    },
    // gen picks the grid from the screen shape, so outside play a new maze is dealt. During play
    // the maze stays and geom simply rescales it.
    resize: () => { if (T.state !== 'play') reset(); },
  });
})();
