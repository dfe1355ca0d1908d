// Breakout: keep the ball up, clear the wall, and the next wall comes faster.
(function () {
  const c = T.cfg, sp = c.speed || 1;
  // stuck is true while the ball rides on the paddle waiting for a launch. parts holds the
  // short-lived brick fragments.
  let pad, ball, bricks, level, stuck, parts;
  const cols = () => (T.W > T.H ? 12 : 8);
  function build() {
    // The level must be set before this runs, since it decides the row count: level 1 gives 6
    // rows, level 3 and later give 8.
    bricks = []; const n = cols(), rows = 5 + Math.min(level, 3), gap = T.U * 0.8;
    // There is one gap more than there are columns, so bricks and gaps together fill the width
    // exactly.
    const bw = (T.W - gap * (n + 1)) / n, bh = Math.min(T.H * 0.045, bw * 0.45), top = T.H * 0.12;
    const pal = [c.accent || '#ff5d8f', c.accent3 || '#ffd35c', c.accent2 || '#3ad4ff', '#7cf29a', '#b06bff'];
    for (let r = 0; r < rows; r++) for (let i = 0; i < n; i++) {
      if (c.pattern === 'holes' && (r + i) % 4 === 0) continue;
      // Tougher bricks start at the top: level 1 has none, level 2 gives the top row two hits,
      // level 3 the top two rows.
      bricks.push({ x: gap + i * (bw + gap), y: top + r * (bh + gap), w: bw, h: bh, col: pal[r % pal.length], hp: r < level - 1 ? 2 : 1 });
    }
  }
  // The order matters: build reads level, and serve reads the paddle position.
  function reset() { level = 1; T.lives = 3; parts = []; pad = { w: T.W * (T.W > T.H ? 0.14 : 0.22), h: T.U * 2.6, x: T.W / 2 }; build(); serve(); }
  function serve() { stuck = true; ball = { x: pad.x, y: 0, r: T.U * 1.6, vx: 0, vy: 0 }; }
  // Speed scales with the shorter side of the screen. On 1000 by 600 at level 1 with speed 1 it is
  // 600 * 0.9 * 1.1 = 594 pixels a second upward, plus up to half of that sideways.
  function launch() { if (!stuck) return; stuck = false; const s = Math.min(T.W, T.H) * 0.9 * sp * (1 + level * 0.1); ball.vx = s * T.rnd(-0.5, 0.5); ball.vy = -s; T.beep(700, 0.06); }
  function update(dt) {
    const py = T.H * 0.9, v = T.W * 1.2;
    if (T.keys.ArrowLeft || T.keys.KeyA) pad.x -= v * dt;
    if (T.keys.ArrowRight || T.keys.KeyD) pad.x += v * dt;
    pad.x = T.clamp(pad.x, pad.w / 2, T.W - pad.w / 2);
    if (stuck) { ball.x = pad.x; ball.y = py - ball.r - 1; return; }
    // The move is cut into four parts so a fast ball does not jump over a brick or the paddle. At
    // 594 pixels a second and a 0.05 s frame, a part is about 7 pixels instead of 30.
    const steps = 4;
    for (let s = 0; s < steps; s++) {
      ball.x += ball.vx * dt / steps; ball.y += ball.vy * dt / steps;
      // The sign is forced rather than flipped, so a ball still near the wall on the next step
      // cannot turn back into it.
      if (ball.x < ball.r) { ball.x = ball.r; ball.vx = Math.abs(ball.vx); }
      if (ball.x > T.W - ball.r) { ball.x = T.W - ball.r; ball.vx = -Math.abs(ball.vx); }
      if (ball.y < ball.r) { ball.y = ball.r; ball.vy = Math.abs(ball.vy); }
      // A rising ball is ignored, so one that has just bounced cannot hit the paddle again.
      if (ball.vy > 0 && ball.y + ball.r >= py && ball.y < py + pad.h && Math.abs(ball.x - pad.x) < pad.w / 2 + ball.r) {
        // k runs from about -1 at the left end to 1 at the right and sets the angle: the centre
        // sends the ball straight up, an end about 60 degrees to the side. Every paddle hit adds
        // 1% speed.
        const speed = Math.hypot(ball.vx, ball.vy) * 1.01, k = (ball.x - pad.x) / (pad.w / 2);
        ball.vx = speed * Math.sin(k * 1.05); ball.vy = -speed * Math.cos(k * 1.05); T.beep(440, 0.05, 'triangle');
      }
      for (const b of bricks) {
        // Broken bricks stay in the list until the steps are done, so they must be skipped here.
        if (b.dead || ball.x + ball.r < b.x || ball.x - ball.r > b.x + b.w || ball.y + ball.r < b.y || ball.y - ball.r > b.y + b.h) continue;
        // The axis with the smaller overlap is taken as the side that was hit. An ox of 2 against
        // an oy of 9 means a side hit, so vx flips.
        const ox = Math.min(ball.x + ball.r - b.x, b.x + b.w - (ball.x - ball.r)), oy = Math.min(ball.y + ball.r - b.y, b.y + b.h - (ball.y - ball.r));
        if (ox < oy) ball.vx = -ball.vx; else ball.vy = -ball.vy;
        if (--b.hp <= 0) { b.dead = true; T.add(10 * level); for (let i = 0; i < 10; i++) parts.push({ x: b.x + b.w / 2, y: b.y + b.h / 2, vx: T.rnd(-150, 150), vy: T.rnd(-150, 150), l: 0.5, col: b.col }); }
        T.beep(600 + (b.y / T.H) * -400 + 300, 0.05, 'square', 0.03);
        // One brick per step is enough; a second one could flip the same axis back and cancel the
        // bounce.
        break;
      }
    }
    bricks = bricks.filter(b => !b.dead);
    if (ball.y - ball.r > T.H) { T.lives--; T.beep(150, 0.3, 'sawtooth'); if (T.lives <= 0) { T.lives = 0; T.over('Out of balls'); } else serve(); }
    if (!bricks.length) { level++; T.add(100); build(); serve(); T.beep(990, 0.25, 'triangle'); }
    for (const q of parts) { q.x += q.vx * dt; q.y += q.vy * dt; q.l -= dt; }
    parts = parts.filter(q => q.l > 0);
  }
  function draw(x) {
    T.bg();
    for (const b of bricks) {
      x.fillStyle = b.col; T.rr(b.x, b.y, b.w, b.h, T.U * 0.8); x.fill();
      x.fillStyle = b.hp > 1 ? 'rgba(0,0,0,.35)' : 'rgba(255,255,255,.25)'; x.fillRect(b.x + 3, b.y + 2, b.w - 6, b.h * 0.3);
    }
    // Fragments start with 0.5 s to live, so doubling that fades them from opaque to nothing.
    for (const q of parts) { x.globalAlpha = q.l * 2; x.fillStyle = q.col; x.fillRect(q.x, q.y, 4, 4); }
    x.globalAlpha = 1;
    const py = T.H * 0.9, gr = x.createLinearGradient(0, py, 0, py + pad.h);
    gr.addColorStop(0, '#fff'); gr.addColorStop(1, c.accent2 || '#3ad4ff');
    x.fillStyle = gr; T.rr(pad.x - pad.w / 2, py, pad.w, pad.h, pad.h / 2); x.fill();
    x.shadowColor = c.accent3 || '#ffd35c'; x.shadowBlur = 18; x.fillStyle = '#fff';
    x.beginPath(); x.arc(ball.x, ball.y, ball.r, 0, 7); x.fill(); x.shadowBlur = 0;
    if (stuck && T.state === 'play') T.text('Tap or Space to launch · level ' + level, T.W / 2, T.H * 0.7, T.U * 4, 'rgba(255,255,255,.8)', 'center', '600');
  }
  T.game({
    reset, update, draw,
    key: k => { if (k === 'Space' || k === 'ArrowUp') launch(); },
    down: px => { pad.x = px; launch(); }, move: px => { pad.x = px; },
    // A run in progress is left alone, because reset would throw away its level and lives.
    resize: () => { if (T.state !== 'play') reset(); },
  });
})();
