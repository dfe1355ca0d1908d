// Basketball shooter: drag back and let go (or hold Space) to throw. Swishes score double; three misses end it.
(function () {
  const c = T.cfg, sp = c.speed || 1;
  // phase goes from ready to fly to done and back through place. A non-empty result means the
  // throw has been settled.
  let ball, hoop, drag, charge, phase, timer, streak, result;
  function reset() { T.lives = 3; streak = 0; place(); }
  // This prepares the next throw and keeps lives and streak, so it can also serve as a fresh start
  // for resize.
  function place() {
    const land = T.W > T.H;
    hoop = { x: land ? T.W * T.rnd(0.62, 0.85) : T.W * T.rnd(0.3, 0.7), y: land ? T.H * T.rnd(0.28, 0.42) : T.H * T.rnd(0.25, 0.35), w: T.U * 18, ph: 0 };
    ball = { x: land ? T.W * 0.16 : T.W * 0.5, y: T.H * 0.82, r: T.U * 3.2, vx: 0, vy: 0, prevY: 0, touched: false, scored: false };
    drag = null; charge = 0; phase = 'ready'; result = ''; timer = 0;
  }
  function throwBall(vx, vy) { if (phase !== 'ready') return; ball.vx = vx; ball.vy = vy; phase = 'fly'; T.beep(420, 0.08, 'triangle'); }
  // The guard makes repeated calls harmless: later bounces, or frames spent outside the court,
  // cost no further life, and a ball that went in cannot become a miss.
  function miss() { if (ball.scored || result) return; streak = 0; T.lives--; result = 'MISS'; T.beep(150, 0.3, 'sawtooth'); phase = 'done'; timer = 0.9; }
  function update(dt) {
    // From three in a row the hoop sways. At speed 1 this adds up to about 8% of the screen width
    // to either side (0.12 / 1.5).
    if (streak >= 3) { hoop.ph += dt * sp; hoop.x += Math.cos(hoop.ph * 1.5) * T.W * 0.12 * dt; }
    // Holding Space fills the charge in about 1.1 s. The return keeps gravity off the waiting
    // ball.
    if (phase === 'ready') { if (T.keys.Space) charge = Math.min(1, charge + dt * 0.9); return; }
    // While the timer runs, the code falls through to the physics, so the ball keeps moving behind
    // the message. The return after place stops the new ball from being moved in the same frame.
    if (phase === 'done') { timer -= dt; if (timer <= 0) { if (T.lives <= 0) T.over('Final buzzer'); else place(); return; } }
    const g = T.H * 1.6;
    // The old height must be stored before the move; the scoring test needs both to see the ball
    // cross the rim.
    ball.prevY = ball.y; ball.vy += g * dt; ball.x += ball.vx * dt; ball.y += ball.vy * dt;
    // Rim ends are small posts the ball can bounce off.
    for (const rx of [hoop.x - hoop.w / 2, hoop.x + hoop.w / 2]) {
      const dx = ball.x - rx, dy = ball.y - hoop.y, d = Math.hypot(dx, dy);
      // The bounce applies when the ball is moving toward the post, otherwise it could be pulled
      // back in. Removing 1.6 times the inward speed reverses it at 60%: 100 in becomes 60 out. A
      // distance of zero is skipped because it would divide by zero.
      if (d < ball.r + 2 && d > 0) { const nx = dx / d, ny = dy / d, dot = ball.vx * nx + ball.vy * ny; if (dot < 0) { ball.vx -= 1.6 * dot * nx; ball.vy -= 1.6 * dot * ny; ball.touched = true; T.beep(250, 0.04, 'square', 0.03); } }
    }
    // The ball must cross the rim line downward during this frame. With the sizes set in place,
    // its centre may be up to 9 - 1.92 = 7.08 units off the middle.
    if (!ball.scored && !result && ball.vy > 0 && ball.prevY < hoop.y && ball.y >= hoop.y && Math.abs(ball.x - hoop.x) < hoop.w / 2 - ball.r * 0.6) {
      // The streak is raised first, so the third basket in a row already counts double: a clean
      // one gives 3 * 2 = 6, one off the rim 2 * 2 = 4.
      ball.scored = true; streak++; const pts = (ball.touched ? 2 : 3) * (1 + Math.floor(streak / 3));
      T.add(pts); result = (ball.touched ? 'SCORE! +' : 'SWISH! +') + pts; T.beep(990, 0.12, 'triangle'); setTimeout(() => T.beep(1320, 0.15, 'triangle'), 90);
      phase = 'done'; timer = 1.0;
    }
    // The first touch of the floor, or leaving the court, settles a throw that did not go in.
    if (ball.x < -ball.r * 3 || ball.x > T.W + ball.r * 3) miss();
    // The ball is put back on the floor and rebounds at 55% of its speed.
    if (ball.y + ball.r > T.H * 0.92 && ball.vy > 0) { ball.y = T.H * 0.92 - ball.r; ball.vy *= -0.55; ball.vx *= 0.8; miss(); }
  }
  function autoAim(power) {
    // Space throws toward the hoop; the charge decides how far, so timing still matters (a charge near 0.5 is on target).
    const dx = hoop.x - ball.x, k = 0.55 + power * 0.9, t = 0.95;
    // The upward speed solves distance = speed * t + half gravity * t squared. With a height of
    // 1000 and a rise of 520 that is (-520 - 722) / 0.95, about -1307. The 1.6 must match the
    // gravity in update.
    throwBall(dx / t * k, (hoop.y - ball.y - 0.5 * T.H * 1.6 * t * t) / t * (0.82 + power * 0.35));
  }
  function draw(x) {
    T.bg();
    x.fillStyle = c.accent2 || '#c8733a'; x.fillRect(0, T.H * 0.92, T.W, T.H * 0.08);
    x.strokeStyle = 'rgba(255,255,255,.15)'; x.lineWidth = 2; x.beginPath(); x.arc(T.W / 2, T.H * 0.92, T.U * 20, Math.PI, 0); x.stroke();
    const bw = hoop.w * 1.5, bh = hoop.w * 1.0, bx = hoop.x - bw / 2, by = hoop.y - bh * 0.85;
    x.fillStyle = 'rgba(255,255,255,.9)'; T.rr(bx, by, bw, bh, 6); x.fill();
    x.strokeStyle = c.accent || '#ff5d8f'; x.lineWidth = 3; x.strokeRect(hoop.x - hoop.w * 0.35, hoop.y - bh * 0.45, hoop.w * 0.7, bh * 0.42);
    x.strokeStyle = 'rgba(255,255,255,.8)'; x.lineWidth = 1.5;
    for (let i = 0; i <= 6; i++) { const t = i / 6; x.beginPath(); x.moveTo(hoop.x - hoop.w / 2 + t * hoop.w, hoop.y); x.lineTo(hoop.x - hoop.w * 0.3 + t * hoop.w * 0.6, hoop.y + hoop.w * 0.6); x.stroke(); }
    x.fillStyle = '#ff6a2b'; x.fillRect(hoop.x - hoop.w / 2 - 3, hoop.y - 3, hoop.w + 6, 6);
    if (drag && phase === 'ready') {
      x.strokeStyle = 'rgba(255,255,255,.6)'; x.setLineDash([6, 8]); x.lineWidth = 3; x.beginPath(); x.moveTo(ball.x, ball.y);
      // The factor 3.2 must equal the one used on release, or the dotted path would not show the
      // real throw.
      let px = ball.x, py = ball.y, vx = (drag.x0 - drag.x) * 3.2, vy = (drag.y0 - drag.y) * 3.2;
      // The preview covers 22 * 0.035 = 0.77 s of flight with the same gravity as update, and
      // ignores the rim.
      for (let i = 0; i < 22; i++) { vy += T.H * 1.6 * 0.035; px += vx * 0.035; py += vy * 0.035; x.lineTo(px, py); }
      x.stroke(); x.setLineDash([]);
    }
    if (phase === 'ready' && charge > 0) { x.fillStyle = 'rgba(255,255,255,.2)'; x.fillRect(T.W * 0.3, T.H * 0.96, T.W * 0.4, T.U * 2); x.fillStyle = c.accent3 || '#ffd35c'; x.fillRect(T.W * 0.3, T.H * 0.96, T.W * 0.4 * charge, T.U * 2); }
    x.save(); x.translate(ball.x, ball.y); x.rotate(ball.x * 0.03);
    x.fillStyle = '#ff8a2b'; x.beginPath(); x.arc(0, 0, ball.r, 0, 7); x.fill();
    x.strokeStyle = '#5a2a0c'; x.lineWidth = 2; x.beginPath(); x.arc(0, 0, ball.r, 0, 7); x.moveTo(-ball.r, 0); x.lineTo(ball.r, 0); x.moveTo(0, -ball.r); x.lineTo(0, ball.r); x.stroke();
    x.restore();
    if (result) T.text(result, T.W / 2, T.H * 0.55, T.U * 9, result === 'MISS' ? '#fff' : (c.accent3 || '#ffd35c'));
    if (phase === 'ready' && T.state === 'play' && !drag) T.text('Drag back and release · or hold Space', T.W / 2, T.H * 0.72, T.U * 3.6, 'rgba(255,255,255,.75)', 'center', '600');
  }
  T.game({
    reset, update, draw,
    down: (px, py) => { if (phase === 'ready') drag = { x0: px, y0: py, x: px, y: py }; },
    move: (px, py) => { if (drag) { drag.x = px; drag.y = py; } },
    // The throw points opposite to the pull. A drag shorter than 6.25 units (20 / 3.2) is dropped,
    // so a plain tap does not throw.
    up: () => { if (drag && phase === 'ready') { const vx = (drag.x0 - drag.x) * 3.2, vy = (drag.y0 - drag.y) * 3.2; if (Math.hypot(vx, vy) > T.U * 20) throwBall(vx, vy); } drag = null; },
    keyup: k => { if (k === 'Space' && phase === 'ready' && T.state === 'play') { autoAim(charge); charge = 0; } },
    // A ball in flight is left alone; one still waiting is placed again with a new hoop for the
    // new size.
    resize: () => { if (T.state !== 'play' || phase === 'ready') place(); },
  });
})();
