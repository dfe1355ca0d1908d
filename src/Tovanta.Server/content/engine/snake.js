// Snake: eat, grow, never bite yourself. Golden fruit is worth more but does not wait.
(function () {
  const c = T.cfg, sp = c.speed || 1;
  // body holds grid cells with the head first. queue keeps turns not yet taken, and acc the time
  // not yet spent on steps.
  let cols, rows, cell, ox, oy, body, dir, queue, food, gold, tick, acc;
  function layout() {
    // Aims for about 28 by 12 cells on a wide screen and 18 by 26 on a tall one, but never goes
    // below 8 pixels a cell.
    cell = Math.max(8, Math.floor(Math.min(T.W / (T.W > T.H ? 28 : 18), (T.H * 0.86) / (T.W > T.H ? 12 : 26))));
    cols = Math.floor(T.W / cell) - 1; rows = Math.floor((T.H * 0.88) / cell);
    ox = (T.W - cols * cell) / 2; oy = T.H * 0.1;
  }
  function free() {
    // Tries random cells until one is off the snake; the limit of 500 keeps a crowded board from
    // stalling the game.
    for (let n = 0; n < 500; n++) { const p = { x: T.irnd(0, cols - 1), y: T.irnd(0, rows - 1) }; if (!body.some(b => b.x === p.x && b.y === p.y)) return p; }
    return { x: 0, y: 0 };
  }
  function reset() {
    // layout comes first, because the start position and free both depend on cols and rows.
    layout(); const mx = Math.floor(cols / 2), my = Math.floor(rows / 2);
    body = [{ x: mx, y: my }, { x: mx - 1, y: my }, { x: mx - 2, y: my }]; dir = { x: 1, y: 0 }; queue = [];
    food = free(); gold = null; tick = 0.13 / sp; acc = 0;
  }
  function turn(k) {
    const m = { ArrowUp: [0, -1], KeyW: [0, -1], ArrowDown: [0, 1], KeyS: [0, 1], ArrowLeft: [-1, 0], KeyA: [-1, 0], ArrowRight: [1, 0], KeyD: [1, 0] }[k];
    // Checks against the last waiting turn, not the present heading. Moving right, a direct left
    // is refused, but up followed by left is accepted.
    if (!m) return; const lastDir = queue.length ? queue[queue.length - 1] : dir;
    if (m[0] === -lastDir.x && m[1] === -lastDir.y) return;
    if (queue.length < 3) queue.push({ x: m[0], y: m[1] });
  }
  function step() {
    // Takes one turn per step, so two quick presses bend the snake over two cells and not within
    // one.
    if (queue.length) dir = queue.shift();
    const h = { x: body[0].x + dir.x, y: body[0].y + dir.y };
    // Adding cols keeps the result from going negative: on 20 columns, -1 becomes 19. With wrap
    // on, the edge test below can no longer fail.
    if (c.wrap) { h.x = (h.x + cols) % cols; h.y = (h.y + rows) % rows; }
    if (h.x < 0 || h.y < 0 || h.x >= cols || h.y >= rows || body.some(b => b.x === h.x && b.y === h.y)) { T.over('Crashed!'); return; }
    // The head is added on each step and the tail removed only if nothing was eaten, so food grows
    // the snake by one. Golden fruit also copies the tail, which adds two in all.
    body.unshift(h);
    // Each food shortens the step by 3 percent, from 0.13 to 0.1261 seconds at normal speed, down
    // to 0.06. Three times in ten it brings a golden fruit that lasts 6 seconds, unless one is
    // already out.
    if (h.x === food.x && h.y === food.y) { T.add(10); food = free(); tick = Math.max(0.06, tick * 0.97); T.beep(660, 0.06, 'triangle'); if (!gold && Math.random() < 0.3) gold = { ...free(), l: 6 }; }
    else if (gold && h.x === gold.x && h.y === gold.y) { T.add(50); gold = null; T.beep(1100, 0.15, 'triangle'); body.push({ ...body[body.length - 1] }); }
    else body.pop();
  }
  function update(dt) {
    // Spends frame time in whole steps, so the pace does not depend on frame rate. The state test
    // stops the remaining steps after a crash.
    acc += dt; while (acc >= tick && T.state === 'play') { acc -= tick; step(); }
    if (gold) { gold.l -= dt; if (gold.l <= 0) gold = null; }
  }
  function draw(x) {
    T.bg();
    x.fillStyle = 'rgba(255,255,255,.04)';
    for (let i = 0; i < cols; i++) for (let j = 0; j < rows; j++) if ((i + j) % 2 === 0) x.fillRect(ox + i * cell, oy + j * cell, cell, cell);
    x.strokeStyle = 'rgba(255,255,255,.25)'; x.lineWidth = 2; x.strokeRect(ox, oy, cols * cell, rows * cell);
    const fc = (p, col, s) => { x.fillStyle = col; x.beginPath(); x.arc(ox + (p.x + 0.5) * cell, oy + (p.y + 0.5) * cell, cell * s, 0, 7); x.fill(); };
    fc(food, c.accent || '#ff5d8f', 0.42 + 0.05 * Math.sin(T.t * 8));
    if (gold) fc(gold, c.accent3 || '#ffd35c', 0.45);
    body.forEach((b, i) => {
      // Fades toward the tail: in a snake of three, the last piece is drawn at about 0.86 opacity.
      const k = 1 - i / (body.length + 4);
      x.fillStyle = i === 0 ? (c.hero || '#ffffff') : (c.accent2 || '#7cf29a'); x.globalAlpha = 0.5 + 0.5 * k;
      T.rr(ox + b.x * cell + 1, oy + b.y * cell + 1, cell - 2, cell - 2, cell * 0.3); x.fill();
    });
    x.globalAlpha = 1; const h = body[0];
    // Puts the eye forward and to one side of the head's centre, so it turns with the heading.
    x.fillStyle = '#111'; x.beginPath(); x.arc(ox + (h.x + 0.5 + dir.x * 0.2 - dir.y * 0.2) * cell, oy + (h.y + 0.5 + dir.y * 0.2 + dir.x * 0.2) * cell, cell * 0.1, 0, 7); x.fill();
  }
  function tap(px, py) {
    // A tap steers toward the side of the head it lands on.
    const hx = ox + (body[0].x + 0.5) * cell, hy = oy + (body[0].y + 0.5) * cell, dx = px - hx, dy = py - hy;
    // Only the axis across the present heading is looked at, so a tap while moving sideways always
    // means up or down.
    if (dir.x !== 0) turn(dy < 0 ? 'ArrowUp' : 'ArrowDown'); else turn(dx < 0 ? 'ArrowLeft' : 'ArrowRight');
  }
  // During play a resize just recomputes the grid measures and keeps the snake; otherwise a new
  // round is set up.
  T.game({ reset, update, draw, key: turn, swipe: turn, up: (px, py) => { }, down: tap, resize: () => { if (T.state !== 'play') reset(); else layout(); } });
})();
