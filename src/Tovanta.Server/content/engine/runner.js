// Runner: jump over what the track throws at you; it keeps getting faster.
(function () {
  const c = T.cfg, sp = c.speed || 1;
  let p, obs, spawn, speed, dist, parts, hills;
  // Worked out on each call, so the floor follows the screen height when it changes.
  const ground = () => T.H * 0.78;
  function reset() {
    const u = T.U;
    // y is the top edge of the runner, and y grows downward, so upward speeds are negative.
    p = { x: T.W * 0.18, y: 0, w: u * 7, h: u * 9, vy: 0, jumps: 0 };
    p.y = ground() - p.h; obs = []; spawn = 1; speed = T.W * 0.45 * sp; dist = 0; parts = [];
    hills = Array.from({ length: 8 }, (_, i) => ({ x: i * T.W / 5, h: T.rnd(0.1, 0.3) * T.H }));
  }
  function jump() {
    // Allows two jumps before landing, the second weaker. The speed is set, not added, so a second
    // jump lifts just as well in mid-fall.
    if (p.jumps < 2) { p.vy = -T.H * (p.jumps ? 1.05 : 1.3); p.jumps++; T.beep(520 + p.jumps * 160, 0.08, 'triangle'); }
  }
  function update(dt) {
    const g = ground();
    // Speed grows steadily. With a factor of 1 it starts at 0.45 screen widths per second and
    // reaches 0.57 after ten seconds.
    speed += dt * T.W * 0.012 * sp; dist += speed * dt;
    p.vy += T.H * 3.6 * dt; p.y += p.vy * dt;
    // Landing snaps the feet to the floor and gives both jumps back. Gravity pulls on each frame,
    // so this also holds a standing runner in place.
    if (p.y + p.h >= g) { p.y = g - p.h; p.vy = 0; p.jumps = 0; }
    // Works only while falling after a jump, and cancels a third of gravity: 1.2 of the 3.6 added
    // above.
    if ((T.keys.Space || T.keys.ArrowUp || T.pdown) && p.vy > 0 && p.jumps) p.vy -= T.H * 1.2 * dt; // hold to float
    spawn -= dt;
    if (spawn <= 0) {
      // Flying obstacles wait until three screen widths have been run.
      const u = T.U, tall = Math.random() < 0.35, fly = Math.random() < 0.25 && dist > T.W * 3;
      const h = tall ? u * 14 : u * 8, w = u * T.rnd(5, 8);
      // Ground obstacles rest on the floor. A flying one built from the lower height has its
      // bottom 18.4 units up, so the 9-unit runner passes beneath it without jumping.
      obs.push({ x: T.W + w, y: fly ? g - u * 22 - h * 0.3 : g - h, w, h: fly ? u * 6 : h, fly });
      // Gaps shrink as speed grows: with a factor of 1 the range is 0.98 to 2.1 seconds at the
      // start and 0.63 to 1.35 at double speed.
      spawn = T.rnd(0.7, 1.5) / Math.sqrt(sp) * (T.W * 0.45 / speed + 0.4);
    }
    for (const o of obs) o.x -= speed * dt;
    // Obstacles sit in spawn order, so checking the front of the list is enough. Each one that
    // leaves the screen on the left earns 10.
    while (obs.length && obs[0].x + obs[0].w < 0) { obs.shift(); T.add(10); T.beep(990, 0.04, 'sine', 0.03); }
    // The hit box is smaller than the drawn body, so grazing a corner is forgiven.
    const hb = { x: p.x + p.w * 0.15, y: p.y + p.h * 0.1, w: p.w * 0.7, h: p.h * 0.85 };
    for (const o of obs) if (T.hit(hb, o)) { T.over('Wiped out!'); burst(); }
    if (Math.random() < 0.5) parts.push({ x: p.x, y: g - 2, vx: -speed * 0.3, vy: -T.rnd(10, 60), l: 0.4 });
    for (const q of parts) { q.x += q.vx * dt; q.y += q.vy * dt; q.l -= dt; }
    parts = parts.filter(q => q.l > 0);
    // Distance sets a minimum score of one point per ten units run; taking the larger value means
    // it never lowers points already earned.
    T.score = Math.max(T.score, Math.floor(dist / T.U / 10));
  }
  function burst() { for (let i = 0; i < 30; i++) parts.push({ x: p.x + p.w / 2, y: p.y + p.h / 2, vx: T.rnd(-300, 300), vy: T.rnd(-300, 300), l: 0.8 }); }
  function draw(x) {
    T.bg(); const g = ground(), off = (dist * 0.2) % (T.W / 5);
    x.fillStyle = 'rgba(255,255,255,.06)';
    hills.forEach((h, i) => { x.beginPath(); x.arc(i * T.W / 5 - off, g, h.h, Math.PI, 0); x.fill(); });
    x.fillStyle = c.accent2 || '#3ad4ff'; x.fillRect(0, g, T.W, T.H - g);
    x.fillStyle = 'rgba(0,0,0,.25)';
    // Stripes repeat each tenth of the width, and starting one early covers the left edge as they
    // slide.
    for (let i = -1; i < 12; i++) x.fillRect(i * T.W / 10 - (dist % (T.W / 10)), g + T.U * 3, T.W / 20, T.U * 1.5);
    for (const o of obs) {
      x.fillStyle = o.fly ? (c.accent3 || '#ffd35c') : (c.accent || '#ff5d8f');
      T.rr(o.x, o.y, o.w, o.h, T.U * 1.5); x.fill();
      x.fillStyle = 'rgba(255,255,255,.25)'; x.fillRect(o.x + o.w * 0.2, o.y + o.h * 0.15, o.w * 0.2, o.h * 0.6);
    }
    for (const q of parts) { x.globalAlpha = Math.max(0, q.l * 2); x.fillStyle = '#fff'; x.fillRect(q.x, q.y, 3, 3); }
    x.globalAlpha = 1;
    // Stretches the runner taller and thinner while rising; the hit box does not change.
    const squash = p.vy < 0 ? 1.1 : 1;
    x.fillStyle = c.hero || '#ffffff'; T.rr(p.x, p.y, p.w / squash, p.h * squash, T.U * 2); x.fill();
    x.fillStyle = '#111'; x.fillRect(p.x + p.w * 0.55, p.y + p.h * 0.2, p.w * 0.18, p.h * 0.16);
    x.fillStyle = c.accent || '#ff5d8f'; x.fillRect(p.x - p.w * 0.1, p.y + p.h * 0.42, p.w * 1.1, p.h * 0.12);
  }
  T.game({ reset, update, draw, key: k => { if (k === 'Space' || k === 'ArrowUp' || k === 'KeyW') jump(); }, down: jump, resize: () => { if (T.state !== 'play') reset(); } });
})();
