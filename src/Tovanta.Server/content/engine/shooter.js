// Space shooter: the ship fires on its own; steer it and dodge. Every wave comes faster.
(function () {
  const c = T.cfg, sp = c.speed || 1;
  // ship.tx is where the ship wants to be, set by keys or pointer, and ship.x glides after it.
  let ship, shots, foes, stars, booms, cool, spawn, wave;
  function reset() {
    ship = { x: T.W / 2, y: T.H * 0.86, r: T.U * 4.5, tx: T.W / 2 };
    shots = []; foes = []; booms = []; cool = 0; spawn = 0.5; wave = 1; T.lives = 3;
    // z stands for depth: a larger value makes a star bigger, brighter and faster.
    stars = Array.from({ length: 80 }, () => ({ x: Math.random() * T.W, y: Math.random() * T.H, z: T.rnd(0.3, 1) }));
  }
  function update(dt) {
    const v = T.W * 0.9;
    // Keys set the target just one frame's travel from the ship's present place, so it settles
    // soon after release, while a pointer may set a target far away.
    if (T.keys.ArrowLeft || T.keys.KeyA) ship.tx = ship.x - v * dt;
    if (T.keys.ArrowRight || T.keys.KeyD) ship.tx = ship.x + v * dt;
    // Runs after all input has set the target, so the whole ship stays on screen wherever the
    // pointer was.
    ship.tx = T.clamp(ship.tx, ship.r, T.W - ship.r);
    ship.x += (ship.tx - ship.x) * Math.min(1, dt * 14);
    cool -= dt;
    if (cool <= 0) { shots.push({ x: ship.x, y: ship.y - ship.r, vy: -T.H * 1.3 }); cool = 0.22; T.beep(1200, 0.03, 'square', 0.02); }
    for (const s of shots) s.y += s.vy * dt;
    shots = shots.filter(s => s.y > -20);
    spawn -= dt;
    if (spawn <= 0) {
      // One foe in five takes three hits; the rest take one.
      const r = T.U * T.rnd(3, 5.5), hp = Math.random() < 0.2 ? 3 : 1;
      // Starts just above the screen. Fall speed rises 8 percent of its base per wave, a factor of
      // 1.08 in wave 1 and 1.4 in wave 5. ph and amp give each foe its own sideways sway.
      foes.push({ x: T.rnd(r, T.W - r), y: -r, r, hp, vy: T.H * T.rnd(0.15, 0.3) * sp * (1 + wave * 0.08), ph: Math.random() * 6, amp: T.rnd(0, T.W * 0.1) });
      // The wait falls from 1.04 seconds in wave 1 to the minimum of 0.25 from wave 15 on, before
      // the speed factor shortens it further.
      spawn = Math.max(0.25, 1.1 - wave * 0.06) / sp;
    }
    for (const f of foes) { f.y += f.vy * dt; f.ph += dt * 2; f.x += Math.cos(f.ph) * f.amp * dt; }
    for (const f of foes) for (const s of shots) {
      // A used shot is skipped, so it can't damage two foes. The extra 4 pixels make hits a little
      // easier.
      if (!s.dead && Math.hypot(f.x - s.x, f.y - s.y) < f.r + 4) {
        s.dead = true; f.hp--;
        if (f.hp <= 0) { f.dead = true; T.add(f.r > T.U * 4.5 ? 15 : 10); boom(f.x, f.y, c.accent); T.beep(220, 0.12, 'sawtooth', 0.04); }
      }
    }
    // A foe shot down earlier in this frame no longer hurts the ship. Only 0.7 of the ship's
    // radius counts, so near misses pass.
    for (const f of foes) if (!f.dead && Math.hypot(f.x - ship.x, f.y - ship.y) < f.r + ship.r * 0.7) { f.dead = true; hurt(); }
    // Foes that get past the bottom are dropped without points and without costing a life.
    for (const f of foes) if (!f.dead && f.y - f.r > T.H) { f.dead = true; }
    // Removal waits until here because the loops above still walk both lists; until then the dead
    // flag marks what is finished.
    shots = shots.filter(s => !s.dead); foes = foes.filter(f => !f.dead);
    // Wave 1 ends at 150 points, wave 2 at 300, and so on, by one wave per frame at most.
    if (T.score >= wave * 150) { wave++; T.beep(880, 0.2, 'triangle'); }
    for (const b of booms) { b.x += b.vx * dt; b.y += b.vy * dt; b.l -= dt; }
    booms = booms.filter(b => b.l > 0);
    // A star that falls off the bottom returns at the top in a new column, so the list stays at
    // 80.
    for (const s of stars) { s.y += s.z * T.H * 0.25 * dt; if (s.y > T.H) { s.y = 0; s.x = Math.random() * T.W; } }
  }
  function hurt() { T.lives--; boom(ship.x, ship.y, '#fff'); T.beep(120, 0.3, 'sawtooth', 0.08); if (T.lives <= 0) { T.lives = 0; T.over('Ship lost'); } }
  // Throws 18 sparks in random directions; update ages them through l and removes them at zero.
  // Without a colour, draw paints them white.
  function boom(x, y, col) { for (let i = 0; i < 18; i++) booms.push({ x, y, vx: T.rnd(-200, 200), vy: T.rnd(-200, 200), l: T.rnd(0.3, 0.7), col }); }
  function draw(x) {
    T.bg();
    for (const s of stars) { x.fillStyle = 'rgba(255,255,255,' + s.z * 0.8 + ')'; x.fillRect(s.x, s.y, s.z * 2.5, s.z * 2.5); }
    x.fillStyle = c.accent3 || '#ffe66b';
    for (const s of shots) { T.rr(s.x - 2, s.y - 9, 4, 18, 2); x.fill(); }
    for (const f of foes) {
      x.fillStyle = f.hp > 1 ? (c.accent2 || '#b06bff') : (c.accent || '#ff5d8f');
      x.beginPath();
      // Six corners alternate between the full and three quarters of the radius, and adding ph
      // makes the foe spin as it sways.
      for (let i = 0; i < 6; i++) { const a = i / 6 * Math.PI * 2 + f.ph * 0.5, rr = i % 2 ? f.r : f.r * 0.75; x.lineTo(f.x + Math.cos(a) * rr, f.y + Math.sin(a) * rr); }
      x.closePath(); x.fill();
      x.fillStyle = 'rgba(255,255,255,.8)'; x.beginPath(); x.arc(f.x, f.y, f.r * 0.25, 0, 7); x.fill();
    }
    for (const b of booms) { x.globalAlpha = b.l * 1.5; x.fillStyle = b.col || '#fff'; x.fillRect(b.x, b.y, 4, 4); }
    // Must go back to 1, or the ship would be drawn as faint as the last spark.
    x.globalAlpha = 1;
    const r = ship.r;
    // The flame's length is random on each draw, from 1.2 to 1.7 times the radius, which makes it
    // flicker.
    x.fillStyle = '#ff9f43'; x.beginPath(); x.moveTo(ship.x - r * 0.35, ship.y + r * 0.7); x.lineTo(ship.x, ship.y + r * (1.2 + Math.random() * 0.5)); x.lineTo(ship.x + r * 0.35, ship.y + r * 0.7); x.fill();
    x.fillStyle = c.hero || '#e8f6ff'; x.beginPath();
    x.moveTo(ship.x, ship.y - r); x.lineTo(ship.x + r, ship.y + r * 0.8); x.lineTo(ship.x, ship.y + r * 0.45); x.lineTo(ship.x - r, ship.y + r * 0.8); x.closePath(); x.fill();
    x.fillStyle = c.accent2 || '#3ad4ff'; x.beginPath(); x.arc(ship.x, ship.y, r * 0.25, 0, 7); x.fill();
  }
  // Dragging steers only when d is set. A resize during play has to put the ship back at its
  // height, since update corrects just its sideways position.
  T.game({ reset, update, draw, down: (px) => { ship.tx = px; }, move: (px, py, d) => { if (d) ship.tx = px; }, resize: () => { if (T.state !== 'play') reset(); else ship.y = T.H * 0.86; } });
})();
