// Flyer: one button keeps you in the air; thread the gaps.
(function () {
  const c = T.cfg, sp = c.speed || 1;
  let b, pipes, spawn, clouds, parts;
  function reset() {
    // b sits at a fixed x; the world scrolls past it, and its own motion is vertical.
    b = { x: T.W * 0.28, y: T.H * 0.45, r: T.U * 3.6, vy: 0, rot: 0 };
    pipes = []; spawn = 0.8; parts = [];
    clouds = Array.from({ length: 7 }, () => ({ x: Math.random() * T.W, y: Math.random() * T.H * 0.7, s: T.rnd(0.6, 1.6) }));
  }
  // The speed is set, not added, so a flap gives the same lift however fast the fall was. Against
  // the gravity in update that is about 11% of the screen height: 0.62 * 0.62 / (2 * 1.7).
  function flap() { b.vy = -T.H * 0.62; T.beep(760, 0.06, 'triangle'); for (let i = 0; i < 5; i++) parts.push({ x: b.x - b.r, y: b.y, vx: T.rnd(-120, -40), vy: T.rnd(-40, 40), l: 0.4 }); }
  function update(dt) {
    const v = T.W * 0.32 * sp * (T.W > T.H ? 1 : 1.25);
    // A flap gives -0.62 / 0.9 = -0.69, which the clamp holds at -0.5, while a long fall tips the
    // nose down to 1.2 radians at most.
    b.vy += T.H * 1.7 * dt; b.y += b.vy * dt; b.rot = T.clamp(b.vy / (T.H * 0.9), -0.5, 1.2);
    spawn -= dt;
    if (spawn <= 0) {
      // The gap shrinks by 1% per point and stops at 75%, reached at 25 points: the default 0.3 of
      // the height becomes 0.225.
      const gap = T.H * (c.gap || 0.3) * Math.max(0.75, 1 - T.score * 0.01);
      // Both ends stay at least 12% of the height away from the screen edges, wherever the gap
      // lands.
      const top = T.rnd(T.H * 0.12, T.H * 0.88 - gap);
      pipes.push({ x: T.W + 10, w: T.U * 12, top, gap, passed: false });
      // Scroll speed is multiplied by sp and this wait divided by it, so the distance between
      // pipes stays the same: about 0.61 screen widths in landscape, 0.64 in portrait.
      spawn = (T.W > T.H ? 1.9 : 1.6) / sp;
    }
    for (const p of pipes) {
      p.x -= v * dt;
      // A pipe stays in the list after it is passed, so the flag keeps it from scoring again on
      // later frames.
      if (!p.passed && p.x + p.w < b.x) { p.passed = true; T.add(1); T.beep(990, 0.05, 'sine'); }
      // The hit area is 80% of the radius, so a slight graze is forgiven.
      const inX = b.x + b.r * 0.8 > p.x && b.x - b.r * 0.8 < p.x + p.w;
      // Height above the screen still counts as inside the upper pipe, so flying over the top is
      // no way round. Repeated calls to T.over do nothing once the run has ended.
      if (inX && (b.y - b.r * 0.8 < p.top || b.y + b.r * 0.8 > p.top + p.gap)) T.over('Bonk!');
    }
    pipes = pipes.filter(p => p.x + p.w > -10);
    if (b.y + b.r > T.H * 0.94 || b.y < -T.H * 0.2) T.over('Down you go');
    // Clouds move at a fraction of the pipe speed, larger ones faster, and are moved back to the
    // right rather than removed, so their number stays constant.
    for (const cl of clouds) { cl.x -= v * 0.2 * cl.s * dt; if (cl.x < -T.U * 30) { cl.x = T.W + T.U * 20; cl.y = Math.random() * T.H * 0.7; } }
    for (const q of parts) { q.x += q.vx * dt; q.y += q.vy * dt; q.l -= dt; }
    parts = parts.filter(q => q.l > 0);
  }
  function draw(x) {
    T.bg();
    x.fillStyle = 'rgba(255,255,255,.12)';
    for (const cl of clouds) { const r = T.U * 6 * cl.s; x.beginPath(); x.arc(cl.x, cl.y, r, 0, 7); x.arc(cl.x + r, cl.y + r * 0.2, r * 0.8, 0, 7); x.arc(cl.x - r, cl.y + r * 0.3, r * 0.7, 0, 7); x.fill(); }
    for (const p of pipes) {
      const g = x.createLinearGradient(p.x, 0, p.x + p.w, 0);
      g.addColorStop(0, c.accent2 || '#2bd97c'); g.addColorStop(0.5, '#ffffff55'); g.addColorStop(1, c.accent2 || '#2bd97c');
      // The lower part is drawn a full screen high; the canvas edge cuts off the excess.
      x.fillStyle = c.accent2 || '#2bd97c'; x.fillRect(p.x, -5, p.w, p.top + 5); x.fillRect(p.x, p.top + p.gap, p.w, T.H);
      x.fillStyle = g; x.fillRect(p.x + p.w * 0.15, -5, p.w * 0.2, p.top + 5); x.fillRect(p.x + p.w * 0.15, p.top + p.gap, p.w * 0.2, T.H);
      x.fillStyle = 'rgba(0,0,0,.25)'; T.rr(p.x - 4, p.top - T.U * 3, p.w + 8, T.U * 3, 4); x.fill(); T.rr(p.x - 4, p.top + p.gap, p.w + 8, T.U * 3, 4); x.fill();
    }
    x.fillStyle = 'rgba(0,0,0,.3)'; x.fillRect(0, T.H * 0.94, T.W, T.H * 0.06);
    for (const q of parts) { x.globalAlpha = q.l * 2; x.fillStyle = '#fff'; x.beginPath(); x.arc(q.x, q.y, 3, 0, 7); x.fill(); }
    x.globalAlpha = 1;
    // From here to the restore, coordinates are relative to the centre of b, so the whole figure
    // tilts as one.
    x.save(); x.translate(b.x, b.y); x.rotate(b.rot);
    x.fillStyle = c.hero || '#ffd35c'; x.beginPath(); x.ellipse(0, 0, b.r * 1.15, b.r, 0, 0, 7); x.fill();
    x.fillStyle = c.accent || '#ff7a59'; x.beginPath(); x.moveTo(b.r * 0.9, -b.r * 0.15); x.lineTo(b.r * 1.6, b.r * 0.1); x.lineTo(b.r * 0.9, b.r * 0.35); x.fill();
    x.fillStyle = '#fff'; x.beginPath(); x.arc(b.r * 0.4, -b.r * 0.35, b.r * 0.32, 0, 7); x.fill();
    x.fillStyle = '#111'; x.beginPath(); x.arc(b.r * 0.5, -b.r * 0.35, b.r * 0.14, 0, 7); x.fill();
    x.fillStyle = 'rgba(255,255,255,.55)'; x.beginPath(); x.ellipse(-b.r * 0.3, b.r * 0.1, b.r * 0.55, b.r * 0.3, -0.4 + Math.sin(T.t * 20) * 0.3, 0, 7); x.fill();
    x.restore();
  }
  T.game({ reset, update, draw, key: k => { if (k === 'Space' || k === 'ArrowUp' || k === 'KeyW') flap(); }, down: flap, resize: () => { if (T.state !== 'play') reset(); } });
})();
