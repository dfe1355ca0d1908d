// Penalty shoot-out: pick your spot, beat the keeper. Three saves and the match is over.
(function () {
  const c = T.cfg, sp = c.speed || 1;
  // phase runs aim, fly, done, then setup starts again at aim. aim is the moving marker, used when
  // the player does not pick a spot.
  let keeper, ball, aim, phase, timer, streak, result;
  // The goal is worked out from the screen size on every call, so it follows a resize at once. On
  // 1000 by 600 it is 720 wide and about 259 high, starting at x 140.
  function goal() { const w = Math.min(T.W * 0.8, T.H * 1.2), h = w * 0.36; return { x: (T.W - w) / 2, y: T.H * 0.2, w, h }; }
  function reset() { T.lives = 3; streak = 0; setup(); }
  // Lives and streak are kept here, so this can run between shots.
  function setup() {
    const g = goal(); keeper = { x: g.x + g.w / 2, tx: g.x + g.w / 2, dive: 0, w: g.w * 0.16, h: g.h * 0.62 };
    ball = { x: T.W / 2, y: T.H * 0.82, r: T.U * 3.2, t: 0, sx: 0, sy: 0, ex: 0, ey: 0 };
    aim = { x: g.x + g.w / 2, y: g.y + g.h / 2, vx: g.w * 0.7 }; phase = 'aim'; timer = 0; result = '';
  }
  // The start and target are fixed at the kick, and update moves the ball between them. Presses
  // outside the aim phase are ignored.
  function shoot(tx, ty) {
    if (phase !== 'aim') return;
    const g = goal(); phase = 'fly'; ball.t = 0; ball.sx = ball.x; ball.sy = ball.y; ball.ex = tx; ball.ey = ty;
    // The keeper reads the shot more often as the streak grows.
    const read = Math.random() < Math.min(0.75, 0.3 + streak * 0.06) * (c.keeper || 1);
    // A wrong guess picks a random spot in the goal, which may still happen to be close to the
    // shot.
    keeper.tx = read ? tx : g.x + T.rnd(0.1, 0.9) * g.w; T.beep(300, 0.08, 'square');
  }
  function update(dt) {
    const g = goal();
    if (phase === 'aim') {
      // The marker is pulled back inside when it turns; left outside, it could turn again on the
      // next frame and get stuck at the edge.
      aim.x += aim.vx * dt * sp; if (aim.x < g.x + g.w * 0.06 || aim.x > g.x + g.w * 0.94) { aim.vx = -aim.vx; aim.x = T.clamp(aim.x, g.x + g.w * 0.06, g.x + g.w * 0.94); }
      aim.y = g.y + g.h * (0.5 + 0.35 * Math.sin(T.t * 2.3 * sp));
      keeper.x = g.x + g.w / 2 + Math.sin(T.t * 3) * g.w * 0.06;
    } else if (phase === 'fly') {
      // The flight takes about 0.53 s (1 / 1.9). Capping k makes the ball end exactly on its
      // target.
      ball.t += dt * 1.9; const k = Math.min(1, ball.t);
      // The sine lifts the path by up to 5% of the screen height halfway and is zero at both ends,
      // so it does not change where the shot lands.
      ball.x = ball.sx + (ball.ex - ball.sx) * k; ball.y = ball.sy + (ball.ey - ball.sy) * k - Math.sin(k * Math.PI) * T.H * 0.05;
      // The keeper covers a share of the remaining distance each frame, fast at first and then
      // slower. The cap of 1 stops it from overshooting on a long frame.
      keeper.x += (keeper.tx - keeper.x) * Math.min(1, dt * 5.5 * sp); keeper.dive = T.clamp((keeper.tx - (g.x + g.w / 2)) / (g.w / 2), -1, 1);
      if (k >= 1) {
        // The reach is about 14% of the goal width to either side (0.16 * 0.9).
        const kx = keeper.x, reach = keeper.w * 0.9;
        const inGoal = ball.ex > g.x && ball.ex < g.x + g.w && ball.ey > g.y && ball.ey < g.y + g.h;
        // The shot is judged by its target and the keeper's x alone; height plays no part in a
        // save. Goals in a row pay 10, 20, 30 and so on.
        if (!inGoal) { result = 'WIDE!'; miss(); } else if (Math.abs(ball.ex - kx) < reach) { result = 'SAVED!'; miss(); }
        else { result = 'GOAL!'; streak++; T.add(10 * streak); T.beep(880, 0.1, 'triangle'); setTimeout(() => T.beep(1320, 0.2, 'triangle'), 100); }
        phase = 'done'; timer = 1.1;
      }
    } else if (phase === 'done') { timer -= dt; if (timer <= 0) { if (T.lives <= 0) T.over('Full time'); else setup(); } }
  }
  // The caller sets the result text and the next phase; this handles the cost of a failed shot.
  function miss() { streak = 0; T.lives--; T.beep(160, 0.3, 'sawtooth'); }
  function draw(x) {
    const g = goal();
    const sky = x.createLinearGradient(0, 0, 0, T.H); sky.addColorStop(0, c.bg1 || '#0b1f4a'); sky.addColorStop(1, c.bg2 || '#12375e'); x.fillStyle = sky; x.fillRect(0, 0, T.W, T.H);
    const pitchY = g.y + g.h;
    // Stripes are one pixel taller than their spacing, which hides seams from rounding.
    for (let i = 0; i < 8; i++) { x.fillStyle = i % 2 ? (c.accent2 || '#2e9e4f') : '#34b058'; x.fillRect(0, pitchY + i * (T.H - pitchY) / 8, T.W, (T.H - pitchY) / 8 + 1); }
    // Positions come from the index, not from random numbers, so the dots do not flicker between
    // frames.
    x.fillStyle = 'rgba(255,255,255,.08)'; for (let i = 0; i < 30; i++) { x.beginPath(); x.arc((i * 97) % T.W, g.y * 0.5 + (i % 3) * 8, 5, 0, 7); x.fill(); }
    x.strokeStyle = 'rgba(255,255,255,.8)'; x.lineWidth = 3; x.strokeRect(T.W * 0.15, pitchY, T.W * 0.7, (T.H - pitchY) * 0.55);
    x.strokeStyle = 'rgba(255,255,255,.25)'; x.lineWidth = 1;
    for (let i = 0; i <= 16; i++) { x.beginPath(); x.moveTo(g.x + i * g.w / 16, g.y); x.lineTo(g.x + i * g.w / 16, g.y + g.h); x.stroke(); }
    for (let i = 0; i <= 6; i++) { x.beginPath(); x.moveTo(g.x, g.y + i * g.h / 6); x.lineTo(g.x + g.w, g.y + i * g.h / 6); x.stroke(); }
    x.strokeStyle = '#fff'; x.lineWidth = T.U * 1.2; x.beginPath(); x.moveTo(g.x, pitchY); x.lineTo(g.x, g.y); x.lineTo(g.x + g.w, g.y); x.lineTo(g.x + g.w, pitchY); x.stroke();
    // The origin is at the keeper's feet on the goal line, so a dive swings the body around them,
    // up to 0.9 radians.
    x.save(); x.translate(keeper.x, pitchY); x.rotate(keeper.dive * 0.9 * (phase === 'aim' ? 0 : 1));
    x.fillStyle = c.accent || '#ff5d8f'; T.rr(-keeper.w / 2, -keeper.h, keeper.w, keeper.h * 0.75, keeper.w * 0.2); x.fill();
    x.fillStyle = '#f1c9a0'; x.beginPath(); x.arc(0, -keeper.h * 1.08, keeper.w * 0.28, 0, 7); x.fill();
    x.fillStyle = c.accent3 || '#ffd35c'; x.fillRect(-keeper.w * 0.85, -keeper.h * 0.95, keeper.w * 0.35, keeper.w * 0.25); x.fillRect(keeper.w * 0.5, -keeper.h * 0.95, keeper.w * 0.35, keeper.w * 0.25);
    x.restore();
    if (phase === 'aim') { x.strokeStyle = c.accent3 || '#ffd35c'; x.lineWidth = 3; x.beginPath(); x.arc(aim.x, aim.y, T.U * 3, 0, 7); x.moveTo(aim.x - T.U * 5, aim.y); x.lineTo(aim.x + T.U * 5, aim.y); x.moveTo(aim.x, aim.y - T.U * 5); x.lineTo(aim.x, aim.y + T.U * 5); x.stroke(); }
    // The ball shrinks to half its size on the way to the goal, which suggests distance.
    const s = 1 - Math.min(1, ball.t) * 0.5 * (phase === 'aim' ? 0 : 1);
    x.fillStyle = 'rgba(0,0,0,.3)'; x.beginPath(); x.ellipse(ball.x, ball.y + ball.r * s, ball.r * s, ball.r * s * 0.35, 0, 0, 7); x.fill();
    x.fillStyle = '#fff'; x.beginPath(); x.arc(ball.x, ball.y, ball.r * s, 0, 7); x.fill();
    // 1.256 radians is about a fifth of a circle, and adding the flight time makes the spots turn.
    x.fillStyle = '#222'; for (let i = 0; i < 5; i++) { const a = i * 1.256 + ball.t * 9; x.beginPath(); x.arc(ball.x + Math.cos(a) * ball.r * s * 0.55, ball.y + Math.sin(a) * ball.r * s * 0.55, ball.r * s * 0.2, 0, 7); x.fill(); }
    if (result) T.text(result, T.W / 2, T.H * 0.62, T.U * 12, result === 'GOAL!' ? (c.accent3 || '#ffd35c') : '#fff');
    if (phase === 'aim' && T.state === 'play') T.text('Tap the goal, or Space to shoot at the marker', T.W / 2, T.H * 0.95, T.U * 3.4, 'rgba(255,255,255,.85)', 'center', '600');
  }
  T.game({
    reset, update, draw,
    key: k => { if (k === 'Space' || k === 'Enter') shoot(aim.x, aim.y); },
    // A tap down to 1.6 goal heights below the crossbar shoots at that very point, even if it lies
    // wide. On 1000 by 600 the limit is y 534; lower taps use the marker.
    down: (px, py) => { const g = goal(); if (py < g.y + g.h * 1.6) shoot(px, py); else shoot(aim.x, aim.y); },
    // A shot in flight is not interrupted; while aiming, everything is set up again for the new
    // size.
    resize: () => { if (T.state !== 'play' || phase === 'aim') setup(); },
  });
})();
